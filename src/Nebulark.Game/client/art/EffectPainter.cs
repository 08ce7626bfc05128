/*
 * Paints the small pictures that effects and guides are drawn with. Pieces pairs each sprite name
 * with a painter, and nothing is painted until GameArt calls the delegate. GameArt does so in
 * parallel, so each painter works on a canvas of its own and shares no mutable state. The soft
 * shapes are computed pixel by pixel as white with a varying alpha, while the hard-edged ones are
 * built from polygons and lines.
 */
using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The pictures effects are built from: soft glows, spark streaks, shock rings, flares, shards,
/// plasma puffs, the shield bubble, chevrons and light rays. All white (or near white)
/// so effects tint them; most are drawn additively.
/// </summary>
public static class EffectPainter
{
    /// <summary>
    /// The order here is the order in which GameArt hands the pictures to the atlas builder, so
    /// moving an entry can change the packed pages.
    /// </summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("fx_glow", () => Glow(64, 1.8f));
        yield return new("fx_core", () => Glow(32, 3.5f));
        yield return new("fx_spark", () => Spark());
        yield return new("fx_ring", () => ShockRing());
        yield return new("fx_flare", () => Flare());
        yield return new("fx_shard", () => Shard());
        yield return new("fx_plasma", () => Plasma());
        yield return new("fx_shield", () => Shield());
        yield return new("fx_chevron", () => Chevron());
        yield return new("fx_rays", () => Rays());
        yield return new("fx_star", () => Glow(16, 2.6f));
        yield return new("guide_arrow", GuideArrow);
        yield return new("guide_dash", GuideDash);
    }

    /// <summary>One repetition of the move guide: a chevron pointing along the line (+x) over a faint band.</summary>
    static PixelCanvas GuideArrow()
    {
        var canvas = new PixelCanvas(64, 32);
        // The band spans the full 64 pixels, so repetitions laid end to end join into an unbroken
        // line; its rows 13 to 19 centre it on the chevron's tip at y 16.
        canvas.FillRect(new RectF(0f, 13f, 64f, 6f), new Color(255, 255, 255, 70));
        Span<Vector2> chevron = stackalloc Vector2[] { new(20, 3), new(40, 16), new(20, 29), new(12, 29), new(30, 16), new(12, 3) };
        canvas.FillPolygon(chevron, Color.white);
        return canvas;
    }

    /// <summary>One repetition of the drag guide: a rounded dash.</summary>
    static PixelCanvas GuideDash()
    {
        var canvas = new PixelCanvas(64, 32);
        // Running from x 14 to 46 leaves space at both ends of the tile, which becomes the gap
        // between dashes when it repeats.
        canvas.Line(new Vector2(14f, 16f), new Vector2(46f, 16f), 12f, Color.white);
        canvas.AddGlow(3, new Color(255, 255, 255, 160), 0.7f);
        return canvas;
    }

    /// <summary>
    /// Alpha is (1 - d) raised to the exponent, so a higher exponent gives a tighter spot: halfway
    /// to the rim, 1.8 leaves about 0.29 and 3.5 about 0.09.
    /// </summary>
    static PixelCanvas Glow(int size, float exponent)
    {
        var canvas = new PixelCanvas(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c)) / c;
                // Besides skipping the corners, this keeps the base of the power positive; a
                // negative base with a fractional exponent would give NaN.
                if (d >= 1f) continue;
                float a = MathF.Pow(1f - d, exponent);
                Put(canvas, x, y, new Vector3(1f), a);
            }
        return canvas;
    }

    /// <summary>A streak along its height, hot at the middle, for sparks stretched along their flight.</summary>
    static PixelCanvas Spark()
    {
        const int w = 16, h = 64;
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f - w * 0.5f) / (w * 0.5f);
                // The brightest row lies at 30% of the height, 19.2 of 64. Each side is divided by
                // its own length, 19.2 or 44.8, so v reaches about -1 and 1 at the two ends and
                // the streak gets one short and one long tail.
                float v = (y + 0.5f - h * 0.3f) / (y < h * 0.3f ? h * 0.3f : h * 0.7f);
                float a = MathF.Exp(-u * u * 6f) * MathF.Max(0f, 1f - v * v);
                Put(canvas, x, y, new Vector3(1f), a);
            }
        return canvas;
    }

    /// <summary>
    /// Alpha climbs with the fifth power of d up to 0.9, where it reaches 1, then drops to zero at
    /// the rim. Halfway there, at d 0.45, it is only about 0.03, which leaves the middle nearly
    /// empty.
    /// </summary>
    static PixelCanvas ShockRing()
    {
        const int size = 128;
        var canvas = new PixelCanvas(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Dividing by c - 1 ends the ring one pixel inside the canvas, so its bright edge
                // is not cut off at the sides.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c)) / (c - 1f);
                if (d >= 1f) continue;
                // A sharp outer edge with a glow trailing inwards, as a pressure front would look.
                float a = d > 0.9f ? SmoothStep(1f, 0.93f, d) : MathF.Pow(d / 0.9f, 5f);
                Put(canvas, x, y, new Vector3(1f), a);
            }
        return canvas;
    }

    static PixelCanvas Flare()
    {
        const int size = 128;
        var canvas = new PixelCanvas(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 1f) continue;
                // Each term is a thin arm along one axis: at 0.1 off the axis it has already
                // fallen to about 0.02.
                float cross = MathF.Exp(-MathF.Abs(dx) * 40f) + MathF.Exp(-MathF.Abs(dy) * 40f);
                float diag = (MathF.Exp(-MathF.Abs(dx - dy) * 60f) + MathF.Exp(-MathF.Abs(dx + dy) * 60f)) * 0.35f;
                // The arms thin out towards the rim, while the second term adds a round core that
                // ends at d = 1 / 3.2, about 0.31.
                float a = (cross + diag) * MathF.Pow(1f - d, 1.5f) + MathF.Pow(MathF.Max(0f, 1f - d * 3.2f), 2f);
                // Near the centre the arms and the core add up to more than 1, so the sum has to
                // be capped.
                Put(canvas, x, y, new Vector3(1f), MathF.Min(1f, a));
            }
        return canvas;
    }

    static PixelCanvas Shard()
    {
        var canvas = new PixelCanvas(32, 32);
        Span<Vector2> tri = stackalloc Vector2[] { new(16, 2), new(28, 28), new(6, 22) };
        canvas.FillPolygon(tri, new Color(200, 235, 255));
        // Two of the three edges are lit, this one thicker and brighter than the next, which makes
        // the flat triangle look faceted.
        canvas.Line(new Vector2(16, 2), new Vector2(28, 28), 2f, Color.white);
        canvas.Line(new Vector2(16, 2), new Vector2(6, 22), 1.5f, new Color(255, 255, 255, 200));
        return canvas;
    }

    static PixelCanvas Plasma()
    {
        const int size = 64;
        var canvas = new PixelCanvas(size, size);
        var noise = new ValueNoise(505);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float wisp = noise.Fractal(dx * 3f + 10f, dy * 3f + 10f, 4);
                // The noise moves the puff's edge in and out: a wisp of 0 ends it at 0.75 of the
                // half size, a wisp of 0.5 at 0.925. The cut-off below therefore tests r and not
                // d.
                float r = d / (0.75f + wisp * 0.35f);
                if (r >= 1f) continue;
                float a = MathF.Pow(1f - r, 1.4f);
                Put(canvas, x, y, new Vector3(1f), a);
            }
        return canvas;
    }

    /// <summary>A bubble of hexagonal cells, brighter at its rim, as a planet's shield lights up.</summary>
    static PixelCanvas Shield()
    {
        const int size = 256;
        var canvas = new PixelCanvas(size, size);
        float c = size * 0.5f, r = c - 4f;
        const float cell = 22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                float d = MathF.Sqrt(px * px + py * py) / r;
                if (d >= 1f) continue;
                // Bend the grid over the sphere so the cells crowd towards the rim.
                float bend = 1f / MathF.Max(0.35f, MathF.Sqrt(1f - d * d));
                // The cap of 2.2 takes hold from d of about 0.89, so the grid stops tightening
                // there and the cells near the rim stay legible. At the centre the factor is 1 and
                // a cell is 22 pixels wide.
                float hx = px * MathF.Min(bend, 2.2f) / cell, hy = py * MathF.Min(bend, 2.2f) / cell;
                float edge = HexEdge(hx, hy);
                float line = SmoothStep(0.1f, 0.02f, edge);
                float rim = MathF.Pow(d, 4f);
                // Lines and the faint fill brighten outwards, from 0.3 of their strength at the
                // centre to full at the rim. Between lines alpha is about 0.02 in the centre and
                // nears 0.68 at the rim, before the fade below.
                float a = (line * 0.55f + 0.08f) * (0.3f + 0.7f * d) + rim * 0.6f;
                a *= SmoothStep(1f, 0.96f, d);
                Put(canvas, x, y, new Vector3(1f), MathF.Min(1f, a));
            }
        return canvas;
    }

    /// <summary>Distance to the nearest edge of a hexagonal tiling of unit cells (0 on an edge).</summary>
    static float HexEdge(float x, float y)
    {
        const float k = 1.7320508f;
        var p = new Vector2(x, y);
        var s = new Vector2(1f, k);
        // Hexagon centres form two interleaved rectangular grids with steps of 1 by k. c1 and c2
        // are the candidates from each grid, and the closer one owns the point.
        Vector2 c1 = (Floor(p / s) + new Vector2(0.5f)) * s;
        Vector2 c2 = (Floor((p - new Vector2(0.5f, 1f)) / s) + new Vector2(1f)) * s;
        Vector2 g = Vector2.DistanceSquared(p, c1) < Vector2.DistanceSquared(p, c2) ? p - c1 : p - c2;
        // Measures how far the point lies towards the hexagon's sides, 0 at the centre and 0.5 on
        // a side. For p = (0.5, 0) the owner is (1, 0), g is (-0.5, 0), hex is 0.5 and the result
        // is 0, an edge.
        float hex = MathF.Max(MathF.Abs(g.X) * 0.5f + MathF.Abs(g.Y) * 0.8660254f, MathF.Abs(g.X));
        return 0.5f - hex;
    }

    /// <summary>
    /// Rounds towards negative infinity, which HexEdge needs because half of the shield has
    /// negative coordinates; truncation would merge the cells on both sides of zero.
    /// </summary>
    static Vector2 Floor(Vector2 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y));

    static PixelCanvas Chevron()
    {
        var canvas = new PixelCanvas(64, 48);
        // Outer tip first, then round the shape: the notch at y 20 sits 16 below the tip, and the
        // arms end 12 high at x 4 and 60.
        Span<Vector2> shape = stackalloc Vector2[] { new(32, 4), new(60, 32), new(60, 44), new(32, 20), new(4, 44), new(4, 32) };
        canvas.FillPolygon(shape, Color.white);
        canvas.AddGlow(3, new Color(255, 255, 255, 200), 0.8f);
        return canvas;
    }

    static PixelCanvas Rays()
    {
        const int size = 256;
        var canvas = new PixelCanvas(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                if (d >= 1f) continue;
                float angle = MathF.Atan2(dy, dx);
                // Two fans overlap, 12 broad rays and 22 narrower, weaker ones. The angle
                // multipliers must stay whole numbers, or the pattern would break where Atan2
                // jumps from pi to -pi.
                float rays = MathF.Pow(MathF.Abs(MathF.Cos(angle * 6f)), 8f) * 0.8f + MathF.Pow(MathF.Abs(MathF.Cos(angle * 11f + 0.7f)), 16f) * 0.5f;
                // The SmoothStep hides the rays near the centre, where they would crowd together,
                // and a soft core reaching to d 0.4 fills that place.
                float a = rays * MathF.Pow(1f - d, 1.6f) * SmoothStep(0.05f, 0.25f, d) + MathF.Pow(MathF.Max(0f, 1f - d * 2.5f), 2f) * 0.6f;
                Put(canvas, x, y, new Vector3(1f), MathF.Min(1f, a));
            }
        return canvas;
    }
}
