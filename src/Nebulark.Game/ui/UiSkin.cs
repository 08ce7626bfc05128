/*
 * Paints the UI pictures in code and serves them as sprites from one atlas. Build is the only way
 * in: it paints each picture on its own canvas, adds it to the atlas builder under a name, and
 * passes the finished atlas to the private constructor, which looks the same names up again. The
 * painters share no state, so their order does not matter. The box-shaped pictures go through
 * FillRoundedBox and StrokeRoundedBox, which both measure pixel centres with RoundedBoxDistance to
 * get smooth edges.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Ui;

/// <summary>
/// The pictures of the game's panels and popups, painted at start-up into one small atlas: window
/// frames and buttons as 9-slice rounded boxes (tinted per use), the title shade and glow, the
/// gold, ticket and experience icons and the frames of the loading spinner.
/// </summary>
public sealed class UiSkin
{
    /// <summary>
    /// Sets both the number of frames and the number of dots in each frame, so the bright head
    /// moves by exactly one dot per frame and the loop closes.
    /// </summary>
    public const int loadingFrameCount = 12;

    public SpriteAtlas atlas { get; }

    public Sprite panel { get; }
    public Sprite button { get; }
    public Sprite banner { get; }
    public Sprite shade { get; }
    public Sprite glow { get; }
    public Sprite goldIcon { get; }
    public Sprite ticketIcon { get; }
    public Sprite xpIcon { get; }
    public Sprite[] loadingFrames { get; }

    public static readonly Color windowTextColor = new(235, 241, 255);
    public static readonly Color okButtonColor = new(61, 165, 255);
    public static readonly Color cancelButtonColor = new(108, 118, 140);
    public static readonly Color adButtonColor = new(255, 170, 40);
    public static readonly Color goldTextColor = new(255, 214, 90);

    /// <summary>
    /// The names here must match those Build adds, including the frames ui_loading_0 to
    /// ui_loading_11.
    /// </summary>
    UiSkin(SpriteAtlas atlas_)
    {
        atlas = atlas_;
        panel = Get("ui_panel");
        button = Get("ui_button");
        banner = Get("ui_banner");
        shade = Get("ui_shade");
        glow = Get("ui_glow");
        goldIcon = Get("ui_gold");
        ticketIcon = Get("ui_ticket");
        xpIcon = Get("ui_xp");
        loadingFrames = new Sprite[loadingFrameCount];
        for (int i = 0; i < loadingFrameCount; i++)
            loadingFrames[i] = Get("ui_loading_" + i);
    }

    /// <summary>
    /// Fails while the skin is being built, so a misspelt name never becomes a null sprite in a
    /// property.
    /// </summary>
    Sprite Get(string spriteName) => atlas.GetSprite(spriteName)
        ?? throw new InvalidOperationException($"the UI atlas has no picture {spriteName}");

    public static UiSkin Build()
    {
        var builder = new SpriteAtlasBuilder();
        // The border must cover the rounded corner so that only straight edges stretch: the
        // panel's box starts at 4 with radius 34, so its corner ends at 38, inside 44.
        builder.Add("ui_panel", PaintPanel(), border: SpriteBorder.All(44f));
        builder.Add("ui_button", PaintButton(), border: SpriteBorder.All(36f));
        builder.Add("ui_banner", PaintBanner(), border: new SpriteBorder(60f, 40f, 60f, 40f));
        builder.Add("ui_shade", PaintShade());
        builder.Add("ui_glow", PaintGlow());
        builder.Add("ui_gold", PaintCoin());
        builder.Add("ui_ticket", PaintTicket());
        builder.Add("ui_xp", PaintStar());
        for (int i = 0; i < loadingFrameCount; i++)
            builder.Add("ui_loading_" + i, PaintSpinner(i));
        return new UiSkin(builder.Build(maxPageSize: 1024));
    }

    /// <summary>Signed distance from a point to a rounded box, negative inside.</summary>
    static float RoundedBoxDistance(Vector2 p, RectF box, float radius)
    {
        // Half extents of the box shrunk by the radius; the rounded box is everything within that
        // radius of this inner box.
        Vector2 half = box.size * 0.5f - new Vector2(radius);
        // Folds the point into one quadrant. For the panel box (centre 64, half 60, radius 34) the
        // inner half is 26, so the point (64, 4) on the top edge gives q = (-26, 34) and a
        // distance of 34 + 0 - 34 = 0; the centre gives 0 - 26 - 34 = -60.
        Vector2 q = Vector2.Abs(p - box.center) - half;
        float outside = Vector2.Max(q, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - radius;
    }

    /// <summary>Paints a rounded box whose colour may change with height (0 top, 1 bottom), anti-aliased.</summary>
    static void FillRoundedBox(PixelCanvas canvas, RectF box, float radius, Func<float, Color> colorAt)
    {
        for (int y = 0; y < canvas.height; y++)
        {
            // Measured at the pixel's centre and clamped, as the loop also visits rows above and
            // below the box.
            float t = Math.Clamp((y + 0.5f - box.y) / box.height, 0f, 1f);
            Color c = colorAt(t);
            for (int x = 0; x < canvas.width; x++)
            {
                float d = RoundedBoxDistance(new Vector2(x + 0.5f, y + 0.5f), box, radius);
                // Spreads the edge over one pixel: full at d = -0.5, half at 0, none from 0.5
                // outwards.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f) canvas.BlendPixel(x, y, c, coverage);
            }
        }
    }

    /// <summary>
    /// Draws a line lying just inside the box's edge, from distance -thickness to 0, so the stroke
    /// does not enlarge the shape.
    /// </summary>
    static void StrokeRoundedBox(PixelCanvas canvas, RectF box, float radius, float thickness, Color color)
    {
        for (int y = 0; y < canvas.height; y++)
            for (int x = 0; x < canvas.width; x++)
            {
                float d = RoundedBoxDistance(new Vector2(x + 0.5f, y + 0.5f), box, radius);
                // Coverage depends on the distance from the line's middle. With thickness 3, d =
                // -1.5 is fully covered, d = 0 and d = -3 are half covered, and d = 0.5 is empty.
                float coverage = Math.Clamp(thickness * 0.5f - MathF.Abs(d + thickness * 0.5f) + 0.5f, 0f, 1f);
                if (coverage > 0f) canvas.BlendPixel(x, y, color, coverage);
            }
    }

    static PixelCanvas PaintPanel()
    {
        var canvas = new PixelCanvas(128, 128);
        var box = new RectF(4f, 4f, 120f, 120f);
        FillRoundedBox(canvas, box, 34f, t => Color.Lerp(new Color(34, 48, 86, 246), new Color(16, 22, 44, 246), t));
        StrokeRoundedBox(canvas, box, 34f, 3f, new Color(120, 160, 255, 210));
        // Inset by 4 with the radius also 4 smaller, which keeps this faint inner line parallel to
        // the outer one round the corners.
        StrokeRoundedBox(canvas, new RectF(8f, 8f, 112f, 112f), 30f, 2f, new Color(255, 255, 255, 28));
        return canvas;
    }

    static PixelCanvas PaintButton()
    {
        var canvas = new PixelCanvas(96, 96);
        var box = new RectF(2f, 2f, 92f, 92f);
        FillRoundedBox(canvas, box, 28f, t => Color.Lerp(new Color(255, 255, 255), new Color(200, 206, 218), t));
        // A lighter upper half gives the button its raised look.
        FillRoundedBox(canvas, new RectF(8f, 6f, 80f, 38f), 20f, _ => new Color(255, 255, 255, 60));
        // Drawn last so that the dark rim lies over both the body and the highlight.
        StrokeRoundedBox(canvas, box, 28f, 2f, new Color(0, 0, 0, 70));
        return canvas;
    }

    static PixelCanvas PaintBanner()
    {
        var canvas = new PixelCanvas(160, 100);
        // The 10 pixel margin leaves the glow added below some room outside the box.
        var box = new RectF(10f, 10f, 140f, 80f);
        FillRoundedBox(canvas, box, 36f, t => Color.Lerp(new Color(255, 255, 255), new Color(190, 190, 200), t));
        StrokeRoundedBox(canvas, new RectF(16f, 16f, 128f, 68f), 30f, 3f, new Color(255, 255, 255, 150));
        canvas.AddGlow(6, new Color(255, 255, 255, 120));
        return canvas;
    }

    static PixelCanvas PaintShade()
    {
        var canvas = new PixelCanvas(8, 64);
        for (int y = 0; y < canvas.height; y++)
        {
            float t = (y + 0.5f) / canvas.height;
            // The squared falloff drops quickly from the top: alpha is 206 in the first row, 50 in
            // row 32 and 0 in the last.
            byte a = (byte)(210f * (1f - t) * (1f - t));
            for (int x = 0; x < canvas.width; x++)
                canvas.SetPixel(x, y, new Color(4, 6, 16, a));
        }
        return canvas;
    }

    static PixelCanvas PaintGlow()
    {
        var canvas = new PixelCanvas(128, 128);
        // The outer colour is white with zero alpha rather than black, so the glow fades without
        // turning grey; radius 63 keeps the fade inside the 128 pixel canvas.
        canvas.RadialGradient(new Vector2(64f, 64f), 63f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0), 0.8f);
        return canvas;
    }

    static PixelCanvas PaintCoin()
    {
        var canvas = new PixelCanvas(64, 64);
        Vector2 c = new(32f, 32f);
        canvas.FillCircleShaded(c, 28f, (x, y) =>
        {
            // Light falls as x and y grow, faster with y, so the coin is brightest towards its
            // upper left.
            float light = Math.Clamp(0.75f - 0.35f * y - 0.15f * x, 0f, 1f);
            return Color.Lerp(new Color(196, 128, 20), new Color(255, 226, 110), light);
        });
        canvas.Ring(c, 21f, 3f, new Color(170, 100, 10, 220));
        canvas.FillRect(new RectF(28f, 20f, 8f, 24f), new Color(170, 100, 10, 230));
        return canvas;
    }

    static PixelCanvas PaintTicket()
    {
        var canvas = new PixelCanvas(64, 64);
        var box = new RectF(4f, 14f, 56f, 36f);
        FillRoundedBox(canvas, box, 8f, t => Color.Lerp(new Color(255, 140, 60), new Color(220, 80, 40), t));
        // The punched notches on both long edges.
        var notch = new PixelCanvas(64, 64);
        // The mask starts opaque and gets two clear circles of radius 7, centred at x = 4 and x =
        // 60 on the ticket's left and right edges, halfway down the box (14 + 18 = 32).
        notch.Clear(new Color(255, 255, 255, 255));
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(4f, 32f)) < 7f
                    || Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(60f, 32f)) < 7f)
                    notch.SetPixel(x, y, new Color(255, 255, 255, 0));
        // Has to follow the fill, since it cuts the notches out of what is already painted.
        canvas.ApplyAlphaMask(notch);
        // A dashed tear line: four dashes starting at y = 20, 27, 34 and 41, the last ending at
        // 45, inside the box's bottom edge at 50.
        for (int i = 0; i < 4; i++)
            canvas.FillRect(new RectF(20f, 20f + i * 7f, 2f, 4f), new Color(255, 230, 200, 200));
        return canvas;
    }

    static PixelCanvas PaintStar()
    {
        var canvas = new PixelCanvas(64, 64);
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, as y grows downwards, and turns 36 degrees per point. Even
            // points are the tips and odd ones the inner corners: point 0 is (32, 4), point 5 is
            // (32, 46).
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 29f : 13f;
            points[i] = new Vector2(32f + r * MathF.Cos(angle), 33f + r * MathF.Sin(angle));
        }
        canvas.FillPolygon(points, new Color(120, 230, 160));
        canvas.AddGlow(3, new Color(60, 255, 160, 160));
        return canvas;
    }

    /// <summary>One frame of the spinner: twelve dots on a circle, the head bright and the tail fading.</summary>
    static PixelCanvas PaintSpinner(int frame)
    {
        var canvas = new PixelCanvas(128, 128);
        Vector2 c = new(64f, 64f);
        for (int i = 0; i < loadingFrameCount; i++)
        {
            // How many steps ago the head passed this dot; adding the count keeps the remainder
            // from going negative. In frame 2, dot 2 has age 0 and strength 1, dot 1 has age 1 and
            // strength 11/12, and dot 3 has age 11 and strength 1/12.
            int age = (frame - i + loadingFrameCount) % loadingFrameCount;
            float strength = 1f - age / (float)loadingFrameCount;
            float angle = -MathF.PI / 2f + i * 2f * MathF.PI / loadingFrameCount;
            Vector2 p = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 46f;
            // The head's radius is 10, so its dot reaches 46 + 10 = 56 from the centre and stays
            // within the canvas half of 64.
            canvas.FillCircle(p, 5f + 5f * strength, Color.Lerp(new Color(80, 110, 170, 90), new Color(150, 215, 255), strength));
        }
        return canvas;
    }
}
