using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The battle backdrops, one per background item: deep space, a drifting teal and rose nebula, and
/// a golden rift. Painted at a third of the canvas and stretched: nebulae are soft, and the bright
/// stars are drawn over them as separate sprites by the field. Kept dark so ships and planets read.
/// </summary>
public static class BackgroundPainter
{
    public const int width = 360;
    public const int height = 640;

    sealed record Sky(string name, Vector3 top, Vector3 bottom, Vector3 cloudA, Vector3 cloudB, float density, int seed, Func<float, float, float> shape);

    static readonly Sky[] skies =
    {
        new("bg01", Rgb(4, 6, 18), Rgb(10, 14, 34), Rgb(38, 52, 120), Rgb(70, 40, 110), 0.45f, 1,
            (x, y) => 0.6f + 0.4f * MathF.Sin(x * 2.1f + y * 1.3f)),
        new("bg02", Rgb(4, 10, 20), Rgb(12, 8, 26), Rgb(20, 120, 130), Rgb(170, 50, 120), 0.85f, 2,
            (x, y) => 1f - MathF.Abs(y - 0.5f - 0.25f * MathF.Sin(x * 3f)) * 1.4f),
        new("bg03", Rgb(8, 5, 12), Rgb(16, 8, 10), Rgb(220, 140, 40), Rgb(160, 50, 30), 0.8f, 3,
            (x, y) => 1f - MathF.Abs((y - 0.5f) - (x - 0.5f) * 0.9f) * 2.6f),
    };

    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach (Sky sky in skies)
        {
            yield return new(sky.name, () => PaintSky(sky));
            yield return new(sky.name + "_line", () => Frame(sky.cloudA));
        }
    }

    static PixelCanvas PaintSky(Sky sky)
    {
        var canvas = new PixelCanvas(width, height);
        var noise = new ValueNoise(1000 + sky.seed);
        var warpNoise = new ValueNoise(2000 + sky.seed);
        var rng = new Random(3000 + sky.seed);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                Vector3 color = Mix(sky.top, sky.bottom, v);
                float nx = u * 3.2f, ny = v * 5.6f;
                float wx = warpNoise.Fractal(nx, ny, 4) - 0.5f, wy = warpNoise.Fractal(nx + 7.1f, ny - 3.3f, 4) - 0.5f;
                float cloud = noise.Fractal(nx + wx * 2.2f, ny + wy * 2.2f, 6);
                float mask = Math.Clamp(sky.shape(u, v), 0f, 1f);
                float body = SmoothStep(0.38f, 0.78f, cloud) * mask * sky.density;
                // Dust lanes: thin dark filaments cut through the bright gas.
                float lane = SmoothStep(0.47f, 0.5f, cloud) * SmoothStep(0.53f, 0.5f, cloud) * mask;
                float tint = noise.Fractal(nx * 0.7f + 20f, ny * 0.7f, 3);
                Vector3 gas = Mix(sky.cloudA, sky.cloudB, SmoothStep(0.35f, 0.65f, tint));
                color += gas * (body * body * 0.9f + body * 0.25f);
                color *= 1f - lane * 0.5f;
                // Darken towards the edges so the field in the middle stays clear.
                float vignette = 1f - 0.45f * MathF.Pow(Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 1.4f, 2f);
                canvas.SetPixel(x, y, ToColor(color * Math.Clamp(vignette, 0.3f, 1f)));
            }
        // Faint background stars baked in; the bright ones twinkle on the field.
        for (int i = 0; i < 900; i++)
        {
            int sx = rng.Next(width), sy = rng.Next(height);
            float b = MathF.Pow((float)rng.NextDouble(), 3f);
            Color c = ToColor(Mix(Rgb(170, 190, 255), Rgb(255, 236, 210), (float)rng.NextDouble()), 0.25f + 0.75f * b);
            canvas.BlendPixel(sx, sy, c);
            if (b > 0.6f) canvas.FillCircle(new Vector2(sx + 0.5f, sy + 0.5f), 0.9f, c with { a = (byte)(c.a / 2) });
        }
        return canvas;
    }

    /// <summary>The frame of a background item's cell: a rounded edge in the sky's colour.</summary>
    static PixelCanvas Frame(Vector3 color)
    {
        var canvas = UiPainter.RoundedRect(96, 96, 18f, 0f, Color.clear, ToColor(Mix(color, new Vector3(1f), 0.4f)), 5f);
        return canvas;
    }
}
