using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The four ship skins, nose up, each with its own silhouette and metal, plus for each an outline
/// picture (a band around the hull with a glow, white so a team colour can tint it) and the engine
/// trail. Hulls stay untinted: the team shows in the outline and the trail.
/// </summary>
public static class ShipPainter
{
    public const int canvasSize = 80;
    /// <summary>Hulls are drawn on a 64-unit grid inset by this much, leaving room for the outline glow.</summary>
    const float inset = 8f;

    sealed record Skin(string name, Vector2[][] hull, Vector3 metal, Vector3 accent, Vector2 cockpit, Vector2 cockpitSize, Vector2[] engines);

    static readonly Skin[] skins =
    {
        new("ship01",
            new[] { new Vector2[] { new(32, 3), new(40, 28), new(58, 54), new(40, 47), new(32, 55), new(24, 47), new(6, 54), new(24, 28) } },
            Rgb(214, 220, 232), Rgb(90, 220, 255), new(32, 24), new(4.5f, 8f), new Vector2[] { new(32, 53) }),
        new("ship02",
            new[] { new Vector2[] { new(18, 4), new(25, 30), new(32, 25), new(39, 30), new(46, 4), new(52, 28), new(60, 48), new(44, 58), new(32, 52), new(20, 58), new(4, 48), new(12, 28) } },
            Rgb(150, 156, 176), Rgb(196, 120, 255), new(32, 38), new(6f, 6f), new Vector2[] { new(21, 55), new(43, 55) }),
        new("ship03",
            new[]
            {
                Circle(new Vector2(32, 38), 15f, 28),
                new Vector2[] { new(32, 1), new(37, 26), new(27, 26) },
                new Vector2[] { new(20, 44), new(8, 60), new(24, 52) },
                new Vector2[] { new(44, 44), new(56, 60), new(40, 52) },
            },
            Rgb(236, 228, 206), Rgb(255, 196, 80), new(32, 36), new(7f, 7f), new Vector2[] { new(32, 53) }),
        new("ship04",
            new[]
            {
                new Vector2[] { new(32, 1), new(37, 34), new(32, 62), new(27, 34) },
                new Vector2[] { new(27, 28), new(6, 16), new(15, 42), new(28, 40) },
                new Vector2[] { new(37, 28), new(58, 16), new(49, 42), new(36, 40) },
            },
            Rgb(120, 132, 150), Rgb(70, 255, 214), new(32, 20), new(3f, 7f), new Vector2[] { new(32, 58) }),
    };

    public static IEnumerable<string> skinNames => skins.Select(s => s.name);

    static Vector2[] Circle(Vector2 c, float r, int segments)
    {
        var p = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    /// <summary>Every skin, its outline and the trail.</summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach (Skin skin in skins)
        {
            yield return new(skin.name, () => Hull(skin, HullMask(skin)));
            yield return new(skin.name + "_line", () => Outline(HullMask(skin)));
            foreach (Color team in TeamColors.all)
            {
                // Ships of a side fly with that side's trail; neutral ones have none.
                bool trail = !TeamColors.IsNeutral(team);
                yield return new(TeamColors.CompositeName(skin.name, team), () => Composite(skin, team, trail), pivot: new Vector2(0.5f, canvasSize * 0.5f / compositeHeight));
            }
        }
        yield return new("ship_trail", Trail);
    }

    static PixelCanvas HullMask(Skin skin)
    {
        var mask = new PixelCanvas(canvasSize, canvasSize);
        foreach (Vector2[] part in skin.hull)
        {
            var moved = new Vector2[part.Length];
            for (int i = 0; i < part.Length; i++) moved[i] = part[i] + new Vector2(inset);
            mask.FillPolygon(moved, Color.white);
        }
        return mask;
    }

    static PixelCanvas Hull(Skin skin, PixelCanvas mask)
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        float mid = canvasSize * 0.5f;
        for (int y = 0; y < canvasSize; y++)
            for (int x = 0; x < canvasSize; x++)
            {
                float a = Alpha(mask, x, y);
                if (a <= 0f) continue;
                float side = (x + 0.5f - mid) / 32f;
                // Light from the upper left across a hull with a raised spine.
                float shade = 0.82f - side * 0.32f - (y - inset) / 64f * 0.12f;
                shade += 0.28f * MathF.Max(0f, 1f - MathF.Abs(x + 0.5f - mid) / 4f);
                float edge = EdgeDistance(mask, x, y);
                if (edge < 1.6f) shade *= 0.62f;
                Put(canvas, x, y, skin.metal * shade, a);
            }
        // Panel seams and the accent stripe of the skin.
        for (int y = 0; y < canvasSize; y++)
            for (int x = 0; x < canvasSize; x++)
            {
                float a = Alpha(mask, x, y);
                if (a < 1f || EdgeDistance(mask, x, y) < 3f) continue;
                float ly = y - inset;
                if (MathF.Abs(ly - 42f) < 0.8f) canvas.BlendPixel(x, y, new Color(30, 34, 48), 0.45f);
                if (EdgeDistance(mask, x, y) < 4.2f) canvas.BlendPixel(x, y, ToColor(skin.accent), 0.55f);
            }

        Vector2 cockpit = skin.cockpit + new Vector2(inset);
        FillEllipse(canvas, cockpit, skin.cockpitSize, ToColor(skin.accent * 0.45f));
        FillEllipse(canvas, cockpit, skin.cockpitSize * 0.72f, ToColor(skin.accent));
        canvas.FillCircle(cockpit - skin.cockpitSize * new Vector2(0.3f, 0.35f), MathF.Min(skin.cockpitSize.X, skin.cockpitSize.Y) * 0.3f, new Color(255, 255, 255, 220));

        foreach (Vector2 e in skin.engines)
        {
            Vector2 p = e + new Vector2(inset);
            canvas.RadialGradient(p, 7f, new Color(255, 236, 200, 255), new Color(255, 140, 40, 0), 1.4f, BlendMode.Additive);
            canvas.FillCircle(p, 2.2f, new Color(255, 255, 240));
        }
        return canvas;
    }

    /// <summary>Distance in pixels to the nearest pixel outside the shape, capped at 5.</summary>
    static float EdgeDistance(PixelCanvas mask, int x, int y)
    {
        float best = 5f;
        for (int oy = -5; oy <= 5; oy++)
            for (int ox = -5; ox <= 5; ox++)
            {
                int sx = x + ox, sy = y + oy;
                bool outside = (uint)sx >= (uint)mask.width || (uint)sy >= (uint)mask.height || Alpha(mask, sx, sy) < 0.5f;
                if (outside) best = MathF.Min(best, MathF.Sqrt(ox * ox + oy * oy));
            }
        return best;
    }

    static void FillEllipse(PixelCanvas canvas, Vector2 c, Vector2 radii, Color color)
    {
        for (int y = (int)(c.Y - radii.Y - 1); y <= (int)(c.Y + radii.Y + 1); y++)
            for (int x = (int)(c.X - radii.X - 1); x <= (int)(c.X + radii.X + 1); x++)
            {
                float u = (x + 0.5f - c.X) / radii.X, v = (y + 0.5f - c.Y) / radii.Y;
                float d = MathF.Sqrt(u * u + v * v);
                float coverage = Math.Clamp((1f - d) * MathF.Min(radii.X, radii.Y) + 0.5f, 0f, 1f);
                if (coverage > 0f) canvas.BlendPixel(x, y, color, coverage);
            }
    }

    /// <summary>A solid band around the hull and a soft glow beyond it, white for the team tint.</summary>
    static PixelCanvas Outline(PixelCanvas mask)
    {
        PixelCanvas band = mask.CreateOutline(4, Color.white);
        band.AddGlow(4, new Color(255, 255, 255, 255), 1.1f);
        // The glow also fills under the hull, so a faint team sheen shows through its edges.
        return band;
    }

    /// <summary>Height of a composite ship picture: the hull's square and the trail below it.</summary>
    public const int compositeHeight = 144;

    /// <summary>
    /// PERF: the hull over its outline in one team colour, with that side's engine trail streaming
    /// behind, so a ship in flight is one quad instead of three. It looks as the outline tinted, the
    /// trail and the hull drawn over them would, except that the trail runs straight behind the ship
    /// rather than along its last turns, which at a ship's turning rate is hard to tell apart.
    /// </summary>
    static PixelCanvas Composite(Skin skin, Color team, bool withTrail)
    {
        PixelCanvas mask = HullMask(skin);
        var picture = new PixelCanvas(canvasSize, compositeHeight);
        if (withTrail)
            PaintTrail(picture, canvasSize * 0.5f, inset + 44f, compositeHeight - inset - 44f, 9f, Color.Lerp(team, Color.white, 0.25f).WithAlpha(0.8f));
        PixelCanvas outline = Outline(mask);
        outline.Multiply(team);
        picture.DrawCanvas(outline, 0, 0);
        picture.DrawCanvas(Hull(skin, mask), 0, 0);
        return picture;
    }

    /// <summary>A streak fading from <paramref name="top"/> down over <paramref name="length"/> pixels, narrowing as it goes.</summary>
    static void PaintTrail(PixelCanvas canvas, float centerX, float top, float length, float halfWidth, Color color)
    {
        for (int y = (int)top; y < Math.Min(canvas.height, (int)(top + length)); y++)
            for (int x = (int)(centerX - halfWidth * 1.5f); x <= (int)(centerX + halfWidth * 1.5f); x++)
            {
                float t = (y + 0.5f - top) / length;
                float across = (x + 0.5f - centerX) / halfWidth;
                float width = 1f - t * 0.65f;
                float profile = MathF.Exp(-across * across / (0.35f * width * width));
                float along = MathF.Pow(1f - t, 1.5f) * SmoothStep(0f, 0.08f, t);
                canvas.BlendPixel(x, y, color, profile * along);
            }
    }

    /// <summary>The engine trail: a streak brightest at the head (top) fading to nothing at the tail.</summary>
    static PixelCanvas Trail()
    {
        const int w = 32, h = 128;
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = (y + 0.5f) / h;
                float across = (x + 0.5f - w * 0.5f) / (w * 0.5f);
                float width = 1f - t * 0.65f;
                float profile = MathF.Exp(-across * across / (0.18f * width * width));
                float along = MathF.Pow(1f - t, 1.6f) * SmoothStep(0f, 0.06f, t);
                float a = profile * along;
                float core = MathF.Exp(-across * across / (0.03f * width * width)) * along;
                Put(canvas, x, y, Mix(new Vector3(1f), new Vector3(1f), core), MathF.Min(1f, a * 0.85f + core * 0.4f));
            }
        return canvas;
    }
}
