/*
 * Paints the node's local rectangle as one untextured quad, its colour's alpha scaled by the
 * inherited alpha.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>A flat-coloured rectangle: backgrounds, dimmers, and modal blockers that swallow presses.</summary>
public class ColorRect : Node
{
    public Color color { get; set; } = Color.white;

    public ColorRect()
    {
        raycastTarget = true;
    }

    /// <summary>
    /// Chains to the parameterless constructor so raycastTarget is set here too.
    /// </summary>
    public ColorRect(Color color_, Vector2 size_) : this()
    {
        color = color_;
        size = size_;
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        // Zero alpha skips only the drawing; raycastTarget stays as it was.
        if (color.a == 0) return;
        QuadDraw.Rect(renderer, null, matrix, localRect, default, color.MultiplyAlpha(inheritedAlpha));
    }
}
