using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>
/// What the scene's draw walk calls. Everything is a quad in canvas coordinates: sprites, glyphs,
/// flat rectangles (texture null) and line pieces. A renderer batches consecutive quads of the same
/// texture and blend mode; callers keep quads of one texture together where they can.
/// Corners go clockwise on screen from the top-left of the source picture.
/// </summary>
public interface IRenderer
{
    void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
                  RectF uv, Color color, BlendMode blend);

    /// <summary>Restricts drawing to a canvas rectangle (intersected with any clip already pushed).</summary>
    void PushClip(RectF canvasRect);

    void PopClip();
}
