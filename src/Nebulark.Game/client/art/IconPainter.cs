using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The application icon: on a rounded tile of deep space, the local side's azure planet below and
/// the other side's orange planet above, with a stream of ships running from one to the other. It
/// is painted at the size asked for (the window icon, the desktop's icon files), not scaled, so the
/// small sizes stay sharp; below 32 pixels the stream is fewer, larger ships.
/// </summary>
public static class IconPainter
{
    public static PixelCanvas Paint(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least 16 pixels");
        var canvas = new PixelCanvas(size, size);
        float s = size;
        PaintTile(canvas, s);
        PaintStars(canvas, s);

        var me = new Vector2(0.32f * s, 0.68f * s);
        var opponent = new Vector2(0.72f * s, 0.28f * s);
        PaintPlanet(canvas, me, 0.21f * s, Rgb(TeamColors.me));
        PaintPlanet(canvas, opponent, 0.135f * s, Rgb(TeamColors.opponent));
        PaintStream(canvas, me, opponent, s);
        return canvas;
    }

    static void PaintTile(PixelCanvas canvas, float s)
    {
        float corner = 0.2f * s, inset = 0.03f * s;
        Vector3 top = Rgb(14, 20, 52), bottom = Rgb(4, 6, 18);
        var tile = new PixelCanvas(canvas.width, canvas.height);
        tile.FillRect(new RectF(inset + corner, inset, s - 2 * (inset + corner), s - 2 * inset), Color.white);
        tile.FillRect(new RectF(inset, inset + corner, s - 2 * inset, s - 2 * (inset + corner)), Color.white);
        foreach (Vector2 c in new[] { new Vector2(inset + corner), new Vector2(s - inset - corner, inset + corner),
                                      new Vector2(inset + corner, s - inset - corner), new Vector2(s - inset - corner) })
            tile.FillCircle(c, corner, Color.white);
        for (int y = 0; y < canvas.height; y++)
            for (int x = 0; x < canvas.width; x++)
            {
                float coverage = Alpha(tile, x, y);
                if (coverage <= 0f) continue;
                // A faint violet glow behind the planets lifts the tile off dark desktops.
                float glow = 1f - Math.Clamp(Vector2.Distance(new Vector2(x, y), new Vector2(0.5f * s)) / (0.7f * s), 0f, 1f);
                Vector3 color = Mix(top, bottom, (y + 0.5f) / s) + Rgb(40, 24, 90) * (glow * glow * 0.6f);
                Put(canvas, x, y, color, coverage);
            }
    }

    static void PaintStars(PixelCanvas canvas, float s)
    {
        var rng = new Random(7);
        int count = s < 32 ? 3 : 14;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2((0.12f + 0.76f * rng.NextSingle()) * s, (0.12f + 0.76f * rng.NextSingle()) * s);
            float r = MathF.Max(0.5f, s * (0.004f + 0.006f * rng.NextSingle()));
            canvas.FillCircle(p, r, new Color(220, 230, 255, (byte)(120 + rng.Next(120))));
        }
    }

    static void PaintPlanet(PixelCanvas canvas, Vector2 center, float radius, Vector3 team)
    {
        canvas.RadialGradient(center, radius * 1.45f, ToColor(team, 0.45f), ToColor(team, 0f), 0.8f, BlendMode.Additive);
        Vector3 dark = team * 0.22f, light = Mix(team, Vector3.One, 0.55f);
        canvas.FillCircleShaded(center, radius, (x, y) =>
        {
            // Lit from the upper left, with a few soft bands across the surface.
            float z = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
            float lambert = Math.Clamp(-0.55f * x - 0.6f * y + 0.58f * z, 0f, 1f);
            float bands = 0.08f * MathF.Sin((y * 0.9f + x * 0.25f) * 9f);
            Vector3 color = Ramp(lambert + bands, [dark, team, light]);
            float rim = SmoothStep(0.75f, 1f, MathF.Sqrt(x * x + y * y));
            return ToColor(Mix(color, light, rim * 0.35f));
        });
        canvas.Ring(center, radius, MathF.Max(1f, radius * 0.1f), ToColor(light, 0.9f));
    }

    /// <summary>Ships as small arrowheads along a gentle arc, leaving the edge of one planet and reaching the other.</summary>
    static void PaintStream(PixelCanvas canvas, Vector2 from, Vector2 to, float s)
    {
        int count = s < 32 ? 2 : 4;
        float ship = MathF.Max(2.5f, s * 0.05f);
        Vector2 along = Vector2.Normalize(to - from), side = new(along.Y, -along.X);
        Vector3 color = Mix(Rgb(TeamColors.me), Vector3.One, 0.45f);
        for (int i = 0; i < count; i++)
        {
            float t = 0.42f + 0.3f * i / Math.Max(1, count - 1);
            Vector2 p = Vector2.Lerp(from, to, t) + side * (MathF.Sin(t * MathF.PI) * 0.06f * s);
            Vector2 tip = p + along * ship, back = p - along * ship * 0.7f;
            canvas.Line(back - along * ship * 1.4f, back, MathF.Max(1f, ship * 0.35f), ToColor(color, 0.35f));
            canvas.FillPolygon([tip, back + side * ship * 0.65f, p - along * ship * 0.25f, back - side * ship * 0.65f], ToColor(color));
        }
    }
}
