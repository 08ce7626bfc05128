using System.Numerics;

namespace Nebulark.Platform.SceneGraph;

/// <summary>One pointer notification, in canvas coordinates. <see cref="delta"/> is the movement since the previous notification of this press.</summary>
public readonly record struct PointerEvent(Vector2 position, Vector2 delta, Vector2 pressPosition, Node? pressTarget);
