using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The lobby's pictures: the menu bar's icons (white, rimmed like the battle's icons so a tint can
/// colour them), the padlock of the pages still to come, and the soft card the lobby's pages sit on.
/// </summary>
public static class LobbyPainter
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("lobby_home", () => UiPainter.Icon(96, House()));
        yield return new("lobby_gift", Gift);
        yield return new("lobby_hangar", Hangar);
        yield return new("lobby_planet", RingedPlanet);
        yield return new("lobby_guild", () => UiPainter.Icon(96, Shield()));
        yield return new("lobby_lock", Padlock);
        yield return new("lobby_card", () => Card(96, 96), SpriteBorder.All(36f));
        yield return new("lobby_check", () => UiPainter.Icon(64, Check()));
    }

    static Vector2[][] House() => new[]
    {
        new Vector2[] { new(48, 10), new(88, 46), new(78, 46), new(78, 86), new(18, 86), new(18, 46), new(8, 46) },
    };

    static Vector2[][] Shield() => new[]
    {
        new Vector2[] { new(48, 8), new(84, 20), new(80, 56), new(48, 90), new(16, 56), new(12, 20) },
    };

    static Vector2[][] Check() => new[]
    {
        new Vector2[] { new(8, 34), new(18, 24), new(28, 36), new(50, 10), new(58, 20), new(28, 52) },
    };

    static PixelCanvas Gift()
    {
        var canvas = new PixelCanvas(96, 96);
        canvas.FillRect(new RectF(14f, 40f, 68f, 48f), Color.white);
        canvas.FillRect(new RectF(8f, 26f, 80f, 16f), Color.white);
        // Bow loops above the lid.
        canvas.Ring(new Vector2(36f, 18f), 9f, 6f, Color.white);
        canvas.Ring(new Vector2(60f, 18f), 9f, 6f, Color.white);
        PixelCanvas rimmed = UiPainter.Rim(canvas);
        // The ribbon is cut out dark so it reads at small sizes.
        rimmed.FillRect(new RectF(44f, 26f, 8f, 62f), new Color(10, 12, 24, 230));
        rimmed.FillRect(new RectF(8f, 41f, 80f, 4f), new Color(10, 12, 24, 230));
        return rimmed;
    }

    static PixelCanvas Hangar()
    {
        var canvas = new PixelCanvas(96, 96);
        Span<Vector2> roof = stackalloc Vector2[] { new(8, 44), new(48, 12), new(88, 44), new(88, 88), new(8, 88) };
        canvas.FillPolygon(roof, Color.white);
        PixelCanvas rimmed = UiPainter.Rim(canvas);
        // The open gate with a ship's nose in it.
        rimmed.FillRect(new RectF(26f, 52f, 44f, 36f), new Color(10, 12, 24, 235));
        Span<Vector2> nose = stackalloc Vector2[] { new(48, 56), new(62, 86), new(34, 86) };
        rimmed.FillPolygon(nose, new Color(120, 200, 255));
        return rimmed;
    }

    static PixelCanvas RingedPlanet()
    {
        var canvas = new PixelCanvas(96, 96);
        var c = new Vector2(48f, 48f);
        canvas.FillCircle(c, 24f, Color.white);
        // A tilted ring: an ellipse band drawn as many small dots.
        for (float a = 0f; a < MathF.Tau; a += 0.02f)
        {
            var p = new Vector2(MathF.Cos(a) * 42f, MathF.Sin(a) * 12f);
            var r = new Vector2(p.X * 0.94f - p.Y * 0.34f, p.X * 0.34f + p.Y * 0.94f);
            bool behind = MathF.Sin(a) < 0f;
            if (!behind || Vector2.Distance(c + r, c) > 24f)
                canvas.FillCircle(c + r, 3.5f, Color.white);
        }
        return UiPainter.Rim(canvas);
    }

    static PixelCanvas Padlock()
    {
        var canvas = new PixelCanvas(128, 128);
        canvas.Ring(new Vector2(64f, 50f), 26f, 12f, Color.white);
        canvas.FillRect(new RectF(24f, 54f, 80f, 62f), Color.white);
        PixelCanvas rimmed = UiPainter.Rim(canvas);
        rimmed.FillCircle(new Vector2(64f, 78f), 9f, new Color(10, 12, 24, 235));
        rimmed.FillRect(new RectF(60f, 80f, 8f, 20f), new Color(10, 12, 24, 235));
        rimmed.AddGlow(10, new Color(120, 170, 255, 120), 0.8f);
        return rimmed;
    }

    /// <summary>A translucent dark card with a faint light edge, 9-sliced behind the lobby's sections.</summary>
    static PixelCanvas Card(int w, int h)
    {
        PixelCanvas canvas = UiPainter.RoundedRect(w, h, 30f, 2f, new Color(14, 20, 44, 215), new Color(130, 170, 255, 120), 3f);
        PixelCanvas sheen = UiPainter.RoundedRect(w, h, 26f, 8f, Color.clear, new Color(255, 255, 255, 24), 2f);
        canvas.DrawCanvas(sheen, 0, 0);
        return canvas;
    }
}
