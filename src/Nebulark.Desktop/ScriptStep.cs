using System.Numerics;
using Nebulark.Platform.Input;

namespace Nebulark.Desktop;

/// <summary>One line of an input script. Points are window pixels; <see cref="ms"/> is a duration.</summary>
public readonly record struct ScriptStep(ScriptStepKind kind, int lineNumber, Vector2 from = default, Vector2 to = default,
                                         int ms = 0, Key key = Key.Escape, string? file = null, string? text = null);
