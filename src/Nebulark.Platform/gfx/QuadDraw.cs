using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>Helpers that turn local rectangles into canvas quads for an <see cref="IRenderer"/>.</summary>
public static class QuadDraw
{
    /// <summary>Draws a local rectangle through a local-to-canvas matrix.</summary>
    public static void Rect(IRenderer renderer, TexturePage? texture, in Matrix3x2 matrix, RectF local, RectF uv, Color color, BlendMode blend = BlendMode.Normal)
    {
        renderer.DrawQuad(texture,
            Vector2.Transform(new Vector2(local.x, local.y), matrix),
            Vector2.Transform(new Vector2(local.xMax, local.y), matrix),
            Vector2.Transform(new Vector2(local.xMax, local.yMax), matrix),
            Vector2.Transform(new Vector2(local.x, local.yMax), matrix),
            uv, color, blend);
    }

    /// <summary>
    /// Draws a sprite stretched over a local rectangle; with a border, as nine slices whose corners
    /// keep their pixel size (scaled down together when the rectangle is smaller than the corners).
    /// </summary>
    public static void Sprite(IRenderer renderer, Sprite sprite, in Matrix3x2 matrix, RectF local, Color color, bool sliced, BlendMode blend = BlendMode.Normal)
    {
        if (!sliced || sprite.border.isZero)
        {
            Rect(renderer, sprite.page, matrix, local, sprite.uv, color, blend);
            return;
        }
        SpriteBorder b = sprite.border;
        float fit = MathF.Min(1f, MathF.Min(
            b.left + b.right > 0f ? MathF.Abs(local.width) / (b.left + b.right) : 1f,
            b.top + b.bottom > 0f ? MathF.Abs(local.height) / (b.top + b.bottom) : 1f));
        Span<float> xs = stackalloc float[4] { local.x, local.x + b.left * fit, local.xMax - b.right * fit, local.xMax };
        Span<float> ys = stackalloc float[4] { local.y, local.y + b.top * fit, local.yMax - b.bottom * fit, local.yMax };
        RectF uv = sprite.uv;
        float pw = sprite.page.width, ph = sprite.page.height;
        Span<float> us = stackalloc float[4] { uv.x, uv.x + b.left / pw, uv.xMax - b.right / pw, uv.xMax };
        Span<float> vs = stackalloc float[4] { uv.y, uv.y + b.top / ph, uv.yMax - b.bottom / ph, uv.yMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0f || ys[row + 1] - ys[row] <= 0f) continue;
                Rect(renderer, sprite.page, matrix,
                     new RectF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]),
                     new RectF(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]), color, blend);
            }
    }
}
