using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// Passes quads on to another renderer shifted by an offset and painted one colour (keeping each
/// quad's own opacity): how a label draws its dark outline from its own glyphs.
/// </summary>
public sealed class RecolorRenderer : IRenderer
{
    public IRenderer? inner;
    public Color color;
    public Vector2 offset;

    public void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color quadColor, BlendMode blend)
    {
        Color c = color.MultiplyAlpha(quadColor.alpha);
        inner!.DrawQuad(texture, topLeft + offset, topRight + offset, bottomRight + offset, bottomLeft + offset, uv, c, blend);
    }

    public void PushClip(RectF canvasRect) => inner!.PushClip(canvasRect);

    public void PopClip() => inner!.PopClip();
}
