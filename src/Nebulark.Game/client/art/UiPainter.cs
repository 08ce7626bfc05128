using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The heads-up display's pictures: rounded panels and buttons (9-sliced), the card frame that a
/// team colour tints, and white icons with a dark rim so they read over any part of the field.
/// </summary>
public static class UiPainter
{
    public const float panelBorder = 24f;

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("ui_panel", () => RoundedRect(64, 64, 20f, 0f, Color.white, Color.clear, 0f), SpriteBorder.All(panelBorder));
        yield return new("ui_panel_line", () => RoundedRect(64, 64, 20f, 0f, Color.clear, Color.white, 3f), SpriteBorder.All(panelBorder));
        yield return new("ui_pill", () => RoundedRect(48, 48, 23.5f, 0f, Color.white, Color.clear, 0f), SpriteBorder.All(23f));
        yield return new("ui_face_back", FaceBack);
        yield return new("ui_face_frame", FaceFrame);
        yield return new("ui_badge", () => RoundedRect(64, 42, 20f, 1f, new Color(10, 14, 30, 240), Color.white, 3f), SpriteBorder.All(20f));
        yield return new("ui_price", () => RoundedRect(84, 44, 21f, 1f, new Color(10, 14, 30, 240), new Color(255, 255, 255, 40), 2f));
        yield return new("ui_energy", () => Icon(64, EnergyBolt()));
        yield return new("ui_gear", Gear);
        yield return new("ui_flag", () => Icon(64, Flag()));
        yield return new("ui_signal", Signal);
        yield return new("ui_hand", Hand);
        yield return new("ui_clock", Clock);
        yield return new("ui_banner", Banner);
        yield return new("ui_fade", Fade);
    }

    /// <summary>Signed distance to a rounded rectangle's edge, negative inside.</summary>
    static float RoundedRectDistance(float px, float py, float w, float h, float radius)
    {
        float qx = MathF.Abs(px - w * 0.5f) - (w * 0.5f - radius);
        float qy = MathF.Abs(py - h * 0.5f) - (h * 0.5f - radius);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A rounded rectangle with optional fill and stroke, anti-aliased, inset by <paramref name="inset"/>.</summary>
    public static PixelCanvas RoundedRect(int w, int h, float radius, float inset, Color fill, Color stroke, float strokeWidth)
    {
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = RoundedRectDistance(x + 0.5f - inset, y + 0.5f - inset, w - 2f * inset, h - 2f * inset, radius);
                float inside = Math.Clamp(0.5f - d, 0f, 1f);
                if (fill.a > 0 && inside > 0f) canvas.BlendPixel(x, y, fill, inside);
                if (strokeWidth > 0f)
                {
                    float band = Math.Clamp(strokeWidth * 0.5f + 0.5f - MathF.Abs(d + strokeWidth * 0.5f), 0f, 1f);
                    if (band > 0f) canvas.BlendPixel(x, y, stroke, band);
                }
            }
        return canvas;
    }

    // PERF: the upgrade faces are drawn at their own size (one quad each, not nine slices): ten
    // of them sit on screen the whole battle.

    /// <summary>The dark card of an upgrade face, at the size of the local buttons.</summary>
    static PixelCanvas FaceBack()
    {
        const int w = 168, h = 190;
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = RoundedRectDistance(x + 0.5f - 2f, y + 0.5f - 2f, w - 4f, h - 4f, 22f);
                float inside = Math.Clamp(0.5f - d, 0f, 1f);
                if (inside <= 0f) continue;
                float t = (y - 2f) / (h - 4f);
                canvas.BlendPixel(x, y, ToColor(Mix(Rgb(40, 48, 72), Rgb(16, 18, 32), t)), inside * 0.94f);
            }
        return canvas;
    }

    /// <summary>The glowing frame around an upgrade face, white for the side's tint.</summary>
    static PixelCanvas FaceFrame()
    {
        PixelCanvas canvas = RoundedRect(184, 206, 24f, 8f, Color.clear, Color.white, 5f);
        canvas.AddGlow(5, Color.white, 0.9f);
        return canvas;
    }

    /// <summary>A white shape on a transparent canvas, given a dark rim and a soft shadow.</summary>
    public static PixelCanvas Icon(int size, Vector2[][] shapes)
    {
        var canvas = new PixelCanvas(size, size);
        foreach (Vector2[] s in shapes) canvas.FillPolygon(s, Color.white);
        return Rim(canvas);
    }

    /// <summary>Gives a white shape the dark rim and soft shadow every icon of the game has.</summary>
    public static PixelCanvas Rim(PixelCanvas shape)
    {
        PixelCanvas rim = shape.CreateOutline(3, new Color(10, 12, 24, 230));
        rim.DrawCanvas(shape, 0, 0);
        rim.AddGlow(4, new Color(0, 0, 0, 140), 0.6f);
        return rim;
    }

    static Vector2[][] EnergyBolt() => new[]
    {
        new Vector2[] { new(38, 4), new(14, 36), new(30, 36), new(24, 60), new(50, 26), new(34, 26), new(42, 4) },
    };

    static Vector2[][] Flag() => new[]
    {
        new Vector2[] { new(14, 6), new(20, 6), new(20, 58), new(14, 58) },
        new Vector2[] { new(20, 8), new(50, 12), new(42, 22), new(52, 32), new(20, 30) },
    };

    static PixelCanvas Gear()
    {
        const int size = 64;
        var canvas = new PixelCanvas(size, size);
        var c = new Vector2(32f);
        const int teeth = 8;
        var points = new Vector2[teeth * 4];
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            float step = MathF.Tau / teeth;
            points[i * 4] = c + Dir(a - step * 0.32f) * 21f;
            points[i * 4 + 1] = c + Dir(a - step * 0.18f) * 27f;
            points[i * 4 + 2] = c + Dir(a + step * 0.18f) * 27f;
            points[i * 4 + 3] = c + Dir(a + step * 0.32f) * 21f;
        }
        canvas.FillPolygon(points, Color.white);
        var hole = new PixelCanvas(size, size);
        hole.FillCircle(c, 9f, Color.white);
        for (int i = 3; i < canvas.pixels.Length; i += 4)
            canvas.pixels[i] = (byte)(canvas.pixels[i] * (255 - hole.pixels[i]) / 255);
        return Rim(canvas);
    }

    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>The network-delay mark: signal arcs with a warning dot.</summary>
    static PixelCanvas Signal()
    {
        const int size = 64;
        var canvas = new PixelCanvas(size, size);
        var c = new Vector2(24f, 52f);
        for (int i = 0; i < 3; i++)
        {
            float r = 12f + i * 12f;
            for (float a = -MathF.PI * 0.5f - 0.75f; a <= -MathF.PI * 0.5f + 0.75f; a += 0.03f)
                canvas.FillCircle(c + Dir(a) * r, 3f, Color.white);
        }
        canvas.FillCircle(c, 5f, Color.white);
        PixelCanvas rimmed = Rim(canvas);
        rimmed.FillCircle(new Vector2(50f, 16f), 11f, new Color(20, 10, 10));
        rimmed.FillCircle(new Vector2(50f, 16f), 9f, new Color(255, 70, 60));
        rimmed.FillRect(new RectF(48.5f, 9f, 3f, 9f), Color.white);
        rimmed.FillRect(new RectF(48.5f, 20f, 3f, 3f), Color.white);
        return rimmed;
    }

    /// <summary>A pointing hand for the move hint, finger tip at the top left.</summary>
    static PixelCanvas Hand()
    {
        const int size = 96;
        var canvas = new PixelCanvas(size, size);
        canvas.Line(new Vector2(30, 12), new Vector2(30, 52), 15f, Color.white);
        canvas.Line(new Vector2(44, 40), new Vector2(44, 56), 14f, Color.white);
        canvas.Line(new Vector2(57, 44), new Vector2(57, 60), 13f, Color.white);
        canvas.Line(new Vector2(69, 48), new Vector2(69, 62), 12f, Color.white);
        Span<Vector2> palm = stackalloc Vector2[] { new(22, 50), new(76, 50), new(74, 74), new(60, 90), new(34, 90), new(20, 70) };
        canvas.FillPolygon(palm, Color.white);
        canvas.FillCircle(new Vector2(14, 62), 7f, Color.white);
        canvas.Line(new Vector2(14, 62), new Vector2(26, 72), 13f, Color.white);
        PixelCanvas rimmed = Rim(canvas);
        rimmed.FillCircle(new Vector2(30, 14), 3f, new Color(255, 255, 255));
        return rimmed;
    }

    static PixelCanvas Clock()
    {
        const int size = 64;
        var canvas = new PixelCanvas(size, size);
        var c = new Vector2(32f, 34f);
        canvas.Ring(c, 22f, 6f, Color.white);
        canvas.Line(c, c + new Vector2(0f, -14f), 5f, Color.white);
        canvas.Line(c, c + new Vector2(10f, 4f), 5f, Color.white);
        canvas.FillRect(new RectF(26f, 4f, 12f, 6f), Color.white);
        return Rim(canvas);
    }

    /// <summary>The victory ribbon: a broad band with notched, folded-back ends, shaded top to bottom.</summary>
    static PixelCanvas Banner()
    {
        const int w = 512, h = 160;
        var canvas = new PixelCanvas(w, h);
        Span<Vector2> leftTail = stackalloc Vector2[] { new(6, 50), new(90, 50), new(90, 134), new(6, 134), new(34, 92) };
        Span<Vector2> rightTail = stackalloc Vector2[] { new(506, 50), new(422, 50), new(422, 134), new(506, 134), new(478, 92) };
        canvas.FillPolygon(leftTail, new Color(150, 150, 150));
        canvas.FillPolygon(rightTail, new Color(150, 150, 150));
        Span<Vector2> foldL = stackalloc Vector2[] { new(70, 120), new(90, 134), new(90, 120) };
        Span<Vector2> foldR = stackalloc Vector2[] { new(442, 120), new(422, 134), new(422, 120) };
        canvas.FillPolygon(foldL, new Color(80, 80, 80));
        canvas.FillPolygon(foldR, new Color(80, 80, 80));
        for (int y = 24; y < 120; y++)
            for (int x = 70; x < 442; x++)
            {
                float t = (y - 24f) / 96f;
                float shade = 1f - MathF.Abs(t - 0.3f) * 0.45f;
                if (y < 28 || y > 115) shade = 1.1f;
                canvas.BlendPixel(x, y, ToColor(new Vector3(shade)));
            }
        return canvas;
    }

    /// <summary>A vertical fade from opaque at the top to clear at the bottom, for the HUD's backing strips.</summary>
    static PixelCanvas Fade()
    {
        var canvas = new PixelCanvas(8, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 8; x++)
                canvas.SetPixel(x, y, new Color(255, 255, 255, (byte)(255 * MathF.Pow(1f - y / 63f, 1.5f))));
        return canvas;
    }
}
