using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>Small colour and curve helpers the art painters share; colours are linear 0..1 vectors while painting.</summary>
public static class Paint
{
    public static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    public static Vector3 Rgb(Color c) => new(c.r / 255f, c.g / 255f, c.b / 255f);

    public static Color ToColor(Vector3 rgb, float alpha = 1f) => Color.FromFloats(
        Math.Clamp(rgb.X, 0f, 1f), Math.Clamp(rgb.Y, 0f, 1f), Math.Clamp(rgb.Z, 0f, 1f), Math.Clamp(alpha, 0f, 1f));

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A colour ramp: <paramref name="stops"/> spread evenly over 0..1, blended smoothly between neighbours.</summary>
    public static Vector3 Ramp(float t, ReadOnlySpan<Vector3> stops)
    {
        if (stops.Length == 1) return stops[0];
        float x = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)x, stops.Length - 2);
        float f = x - i;
        return Mix(stops[i], stops[i + 1], f * f * (3f - 2f * f));
    }

    /// <summary>Writes a colour with coverage over whatever the pixel holds (straight alpha).</summary>
    public static void Put(PixelCanvas canvas, int x, int y, Vector3 rgb, float alpha)
    {
        if (alpha <= 0f) return;
        canvas.BlendPixel(x, y, ToColor(rgb), Math.Min(1f, alpha));
    }

    /// <summary>A coverage mask (alpha only) of a polygon, for shading a shape pixel by pixel.</summary>
    public static PixelCanvas Mask(int width, int height, ReadOnlySpan<Vector2> points)
    {
        var mask = new PixelCanvas(width, height);
        mask.FillPolygon(points, Color.white);
        return mask;
    }

    public static float Alpha(PixelCanvas canvas, int x, int y) => canvas.pixels[(y * canvas.width + x) * 4 + 3] / 255f;
}
