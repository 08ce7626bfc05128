/*
 * Immutable value for one input, compared field by field; text may be null.
 */
using System.Numerics;

namespace Nebulark.Platform.Input;

internal readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key, string? text, Vector2 delta);
