using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>One straight piece of a <see cref="LineBatch"/>, in the batch's local units.</summary>
public struct LineSegment
{
    public Vector2 from;
    public Vector2 to;
    public float width;
    public Color color;
}
