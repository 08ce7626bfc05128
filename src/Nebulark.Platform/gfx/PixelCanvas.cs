/*
 * Paints anti-aliased shapes into a byte buffer of straight-alpha RGBA and composites one such
 * buffer onto another. A shape method clips its bounding box to the canvas with Bounds, works out
 * how much of each pixel in the box it covers, and passes colour and coverage on to Blend,
 * directly or through BlendPixel. Blend alone does the compositing arithmetic; Clear, SetPixel and
 * Clone write bytes without it. Calls take effect at once on the shared buffer, so their order
 * decides what lies on top.
 */
using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>
/// An RGBA8 image in memory (straight alpha, rows top to bottom) with the primitives the game's
/// generated art is painted with. Shapes are anti-aliased by pixel coverage; each one blends in
/// normal or additive mode. Coordinates are in pixels, a pixel's centre at (x + 0.5, y + 0.5).
/// </summary>
public sealed partial class PixelCanvas
{
    public int width { get; }

    public int height { get; }

    /// <summary>Pixels as R, G, B, A bytes, row after row.</summary>
    public byte[] pixels { get; }

    public PixelCanvas(int width_, int height_)
    {
        if (width_ <= 0 || height_ <= 0) throw new ArgumentOutOfRangeException(nameof(width_), $"{width_}×{height_} is not a canvas size");
        width = width_;
        height = height_;
        // A new array is zeroed, so a fresh canvas is transparent black and can be painted on
        // without calling Clear.
        pixels = new byte[width_ * height_ * 4];
    }

    public void Clear(Color color)
    {
        // Overwrites alpha along with colour, so a transparent colour erases what was painted;
        // nothing is blended.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.r;
            pixels[i + 1] = color.g;
            pixels[i + 2] = color.b;
            pixels[i + 3] = color.a;
        }
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Replaces the pixel, alpha included, and throws outside the canvas, where BlendPixel would
    /// mix the colour in and ignore the call.
    /// </summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        pixels[i] = color.r;
        pixels[i + 1] = color.g;
        pixels[i + 2] = color.b;
        pixels[i + 3] = color.a;
    }

    /// <summary>Blends <paramref name="color"/> into a pixel with a coverage of 0..1; outside the canvas nothing happens.</summary>
    public void BlendPixel(int x, int y, Color color, float coverage = 1f, BlendMode mode = BlendMode.Normal)
    {
        // A negative coordinate cast to uint becomes huge (-1 turns into 4294967295), so one
        // comparison per axis rejects both ends.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Blend(Index(x, y), color.r / 255f, color.g / 255f, color.b / 255f, color.a / 255f * coverage, mode);
    }

    int Index(int x, int y)
    {
        // Without the check x = -1 on row 1 would silently address the last pixel of row 0, since
        // only the combined offset meets the array's own bounds check.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {width}×{height}");
        return (y * width + x) * 4;
    }

    /// <summary>
    /// Composites one source colour over the pixel at byte offset i, which callers must have
    /// clipped already. Colours are straight values in 0..1, and sa is the source alpha already
    /// multiplied by coverage. Both branches produce premultiplied sums, which are then divided by
    /// the new alpha. Half-transparent white over opaque black gives outA = 1 and pr = 0.5, stored
    /// as 128.
    /// </summary>
    void Blend(int i, float r, float g, float b, float sa, BlendMode mode)
    {
        if (sa <= 0f) return;
        // Coverage passed to BlendPixel may exceed 1; without the cap, 1 - sa would turn negative
        // and subtract the destination.
        if (sa > 1f) sa = 1f;
        float da = pixels[i + 3] / 255f;
        float dr = pixels[i] / 255f, dg = pixels[i + 1] / 255f, db = pixels[i + 2] / 255f;
        float outA, pr, pg, pb;
        if (mode == BlendMode.Additive)
        {
            // Alpha adds up as well, so light added to a transparent canvas becomes visible.
            // Capping each premultiplied channel at outA keeps the later division at 1 or below:
            // 0.8 opaque red plus full red at alpha 0.5 sums to 1.3 and is stored as 1.
            outA = MathF.Min(1f, da + sa);
            pr = MathF.Min(outA, dr * da + r * sa);
            pg = MathF.Min(outA, dg * da + g * sa);
            pb = MathF.Min(outA, db * da + b * sa);
        }
        else
        {
            // Modes other than Additive, Opaque included, are composited here by source alpha.
            outA = sa + da * (1f - sa);
            pr = r * sa + dr * da * (1f - sa);
            pg = g * sa + dg * da * (1f - sa);
            pb = b * sa + db * da * (1f - sa);
        }
        if (outA <= 0f) return;
        // The buffer holds straight alpha, so the premultiplied sums are divided back before
        // rounding.
        pixels[i] = ToByte(pr / outA);
        pixels[i + 1] = ToByte(pg / outA);
        pixels[i + 2] = ToByte(pb / outA);
        pixels[i + 3] = ToByte(outA);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds non-negative values to the nearest byte; the clamp catches
    /// values outside 0..1.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Turns a distance to the shape's edge, positive inside, into a ramp one pixel wide: 0.5
    /// inside gives 1, on the edge 0.5, and 0.5 outside gives 0.
    /// </summary>
    static float Coverage(float signedDistanceInside) => Math.Clamp(signedDistanceInside + 0.5f, 0f, 1f);

    /// <summary>Clamped pixel bounds of a box around a shape.</summary>
    void Bounds(float x0, float y0, float x1, float y1, out int ix0, out int iy0, out int ix1, out int iy1)
    {
        // Both ends are inclusive. A shape wholly off the canvas yields a minimum above the
        // maximum (right edge -3 gives ix1 = -3 against ix0 = 0), so callers' loops simply do not
        // run.
        ix0 = Math.Max(0, (int)MathF.Floor(x0));
        iy0 = Math.Max(0, (int)MathF.Floor(y0));
        ix1 = Math.Min(width - 1, (int)MathF.Ceiling(x1));
        iy1 = Math.Min(height - 1, (int)MathF.Ceiling(y1));
    }

    public void FillRect(RectF rect, Color color, BlendMode mode = BlendMode.Normal)
    {
        Bounds(rect.x, rect.y, rect.xMax, rect.yMax, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            // Coverage is the exact overlap of pixel and rectangle on each axis, multiplied. A top
            // edge at 2.25 gives row 2 a height of 0.75. A rectangle ending at 4 still has row 4
            // in its bounds, where the overlap is 0 and the row is skipped.
            float cy = MathF.Min(y + 1f, rect.yMax) - MathF.Max(y, rect.y);
            if (cy <= 0f) continue;
            for (int x = x0; x <= x1; x++)
            {
                float cx = MathF.Min(x + 1f, rect.xMax) - MathF.Max(x, rect.x);
                if (cx > 0f) BlendPixel(x, y, color, MathF.Min(1f, cx) * MathF.Min(1f, cy), mode);
            }
        }
    }

    public void FillCircle(Vector2 center, float radius, Color color, BlendMode mode = BlendMode.Normal)
    {
        // The soft rim reaches half a pixel past the radius, measured at pixel centres, so the box
        // is widened by one pixel to keep it from being cut off.
        Bounds(center.X - radius - 1, center.Y - radius - 1, center.X + radius + 1, center.Y + radius + 1, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                float c = Coverage(radius - d);
                if (c > 0f) BlendPixel(x, y, color, c, mode);
            }
    }

    /// <summary>A ring whose centre line has <paramref name="radius"/>.</summary>
    public void Ring(Vector2 center, float radius, float thickness, Color color, BlendMode mode = BlendMode.Normal)
    {
        float outer = radius + thickness * 0.5f;
        Bounds(center.X - outer - 1, center.Y - outer - 1, center.X + outer + 1, center.Y + outer + 1, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                // Measures how far the pixel lies from the centre line, inwards or outwards. With
                // radius 10 and thickness 4, a distance of 11 from the centre is fully covered, 12
                // is half covered and 12.5 is empty.
                float c = Coverage(thickness * 0.5f - MathF.Abs(d - radius));
                if (c > 0f) BlendPixel(x, y, color, c, mode);
            }
    }

    /// <summary>
    /// A soft disc: <paramref name="inner"/> at the centre fading to <paramref name="outer"/> at the
    /// radius, shaped by <paramref name="exponent"/> (1 linear, above 1 a tighter core). Glows use a
    /// transparent outer colour and additive mode.
    /// </summary>
    public void RadialGradient(Vector2 center, float radius, Color inner, Color outer, float exponent = 1f, BlendMode mode = BlendMode.Normal)
    {
        if (radius <= 0f) return;
        Bounds(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) / radius;
                // The disc ends here without edge coverage, so an outer colour that is not
                // transparent leaves a hard rim.
                if (d >= 1f) continue;
                // An exponent of 2 turns halfway out (d = 0.5) into t = 0.25, still three quarters
                // inner colour.
                float t = MathF.Pow(d, exponent);
                float a = (inner.a + (outer.a - inner.a) * t) / 255f;
                // Blends directly with float colours, so the interpolated values are not rounded
                // to bytes first; Bounds has already clipped the pixel.
                Blend((y * width + x) * 4,
                      (inner.r + (outer.r - inner.r) * t) / 255f,
                      (inner.g + (outer.g - inner.g) * t) / 255f,
                      (inner.b + (outer.b - inner.b) * t) / 255f, a, mode);
            }
    }

    /// <summary>
    /// A disc whose every pixel takes its colour from <paramref name="shader"/>, called with the
    /// pixel's position in the disc from (-1, -1) to (1, 1) (y down). Planets are painted this way:
    /// sphere light, noise bands, craters.
    /// </summary>
    public void FillCircleShaded(Vector2 center, float radius, Func<float, float, Color> shader, BlendMode mode = BlendMode.Normal)
    {
        Bounds(center.X - radius - 1, center.Y - radius - 1, center.X + radius + 1, center.Y + radius + 1, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                float c = Coverage(radius - Vector2.Distance(p, center));
                if (c <= 0f) continue;
                // Rim pixels lie slightly outside the unit disc: at radius 10 a pixel 10.4 from
                // the centre is still drawn and has length 1.04. A shader that takes the square
                // root of 1 - x² - y² must therefore clamp it.
                Vector2 n = (p - center) / radius;
                BlendPixel(x, y, shader(n.X, n.Y), c, mode);
            }
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color, BlendMode mode = BlendMode.Normal)
    {
        float h = thickness * 0.5f;
        Bounds(MathF.Min(from.X, to.X) - h - 1, MathF.Min(from.Y, to.Y) - h - 1, MathF.Max(from.X, to.X) + h + 1, MathF.Max(from.Y, to.Y) + h + 1,
               out int x0, out int y0, out int x1, out int y1);
        Vector2 ab = to - from;
        float lengthSquared = ab.LengthSquared();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                // Finds the nearest point of the segment by projection. Clamping t to the ends is
                // what makes the caps round, and a zero-length line keeps t = 0 and paints a dot
                // instead of dividing by zero.
                float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - from, ab) / lengthSquared, 0f, 1f) : 0f;
                float c = Coverage(h - Vector2.Distance(p, from + ab * t));
                if (c > 0f) BlendPixel(x, y, color, c, mode);
            }
    }

    /// <summary>A filled polygon (even-odd rule), anti-aliased by 4×4 samples per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color, BlendMode mode = BlendMode.Normal)
    {
        if (points.Length < 3) return;
        Vector2 min = points[0], max = points[0];
        foreach (Vector2 p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Bounds(min.X, min.Y, max.X, max.Y, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int inside = 0;
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each axis; 8 hits
                // out of 16 give a coverage of 0.5.
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (InsidePolygon(points, new Vector2(x + (sx + 0.5f) * 0.25f, y + (sy + 0.5f) * 0.25f))) inside++;
                if (inside > 0) BlendPixel(x, y, color, inside / 16f, mode);
            }
    }

    static bool InsidePolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            // Counts edges crossed by a ray to the right, with j trailing i so the last point
            // joins the first. Comparing with > on both ends counts a shared vertex consistently
            // and skips horizontal edges, so the division never meets b.Y equal to a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Draws another canvas with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>), optionally tinted.</summary>
    public void DrawCanvas(PixelCanvas source, int x, int y, BlendMode mode = BlendMode.Normal, Color? tint = null)
    {
        Color t = tint ?? Color.white;
        for (int sy = 0; sy < source.height; sy++)
        {
            int dy = y + sy;
            // Rows and columns off the canvas are skipped, so x and y may be negative or the
            // source larger than this canvas.
            if ((uint)dy >= (uint)height) continue;
            for (int sx = 0; sx < source.width; sx++)
            {
                int dx = x + sx;
                if ((uint)dx >= (uint)width) continue;
                int si = (sy * source.width + sx) * 4;
                byte[] s = source.pixels;
                if (s[si + 3] == 0) continue;
                // Two bytes multiplied reach 255 × 255 = 65025, so one division applies the tint
                // and scales to 0..1.
                Blend((dy * width + dx) * 4, s[si] * t.r / 65025f, s[si + 1] * t.g / 65025f, s[si + 2] * t.b / 65025f,
                      s[si + 3] * t.a / 65025f, mode);
            }
        }
    }

    public PixelCanvas Clone()
    {
        var copy = new PixelCanvas(width, height);
        Buffer.BlockCopy(pixels, 0, copy.pixels, 0, pixels.Length);
        return copy;
    }
}
