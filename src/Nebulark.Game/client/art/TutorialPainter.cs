using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The tutorial's pictures: a gloved hand whose index finger points straight up (its tip is the
/// sprite's origin, so a node placed at a point puts the finger tip on it), and the ripple that
/// rings out under the tip.
/// </summary>
public static class TutorialPainter
{
    public const int handSize = 128;

    /// <summary>Where the finger tip lies in the hand picture, as a fraction of its size (the sprite's origin).</summary>
    public static readonly Vector2 handTip = new(46f / handSize, 6f / handSize);

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("tutorial_hand", Hand, pivot: handTip);
        yield return new("tutorial_ripple", Ripple);
    }

    /// <summary>The glove: pale, lit from the upper left, with a dark rim and soft shadow so it reads over planets and space alike.</summary>
    static PixelCanvas Hand()
    {
        const int s = handSize;
        var shape = new PixelCanvas(s, s);
        Color c = Color.white;
        // Index finger, the curled fingers, the thumb, the palm and the cuff.
        shape.Line(new Vector2(46, 16), new Vector2(46, 66), 20f, c);
        shape.Line(new Vector2(64, 58), new Vector2(64, 74), 18f, c);
        shape.Line(new Vector2(80, 62), new Vector2(80, 78), 17f, c);
        shape.Line(new Vector2(95, 68), new Vector2(94, 82), 15f, c);
        shape.Line(new Vector2(20, 74), new Vector2(36, 90), 17f, c);
        Span<Vector2> palm = stackalloc Vector2[] { new(36, 60), new(102, 66), new(100, 96), new(86, 112), new(48, 112), new(30, 90) };
        shape.FillPolygon(palm, c);
        Span<Vector2> cuff = stackalloc Vector2[] { new(46, 108), new(90, 108), new(92, 126), new(44, 126) };

        var glove = new PixelCanvas(s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float a = Alpha(shape, x, y);
                if (a <= 0f) continue;
                // Light from the upper left: bright on that side, a cool grey on the far one.
                float light = Math.Clamp(1.1f - (x * 0.6f + y * 0.5f) / s, 0f, 1f);
                Put(glove, x, y, Mix(Rgb(188, 198, 222), Rgb(255, 255, 255), light), a);
            }
        // Creases between the curled fingers and along the thumb.
        Color crease = new(120, 130, 160, 200);
        glove.Line(new Vector2(56, 66), new Vector2(56, 78), 2f, crease);
        glove.Line(new Vector2(72, 70), new Vector2(72, 82), 2f, crease);
        glove.Line(new Vector2(88, 74), new Vector2(88, 86), 2f, crease);
        glove.Line(new Vector2(30, 84), new Vector2(40, 92), 2f, crease);
        // The nail of the pointing finger catches the light.
        glove.FillCircle(new Vector2(44, 16), 4f, new Color(255, 255, 255, 230));

        var cuffShape = new PixelCanvas(s, s);
        cuffShape.FillPolygon(cuff, new Color(70, 150, 255));
        cuffShape.Line(new Vector2(46, 112), new Vector2(90, 112), 3f, new Color(170, 215, 255));
        glove.DrawCanvas(cuffShape, 0, 0);

        PixelCanvas rimmed = glove.CreateOutline(4, new Color(10, 14, 30, 240));
        rimmed.DrawCanvas(glove, 0, 0);
        rimmed.AddGlow(5, new Color(0, 0, 0, 150), 0.7f);
        return rimmed;
    }

    /// <summary>A soft white ring, tinted and scaled by the hand's tap.</summary>
    static PixelCanvas Ripple()
    {
        const int s = 96;
        var canvas = new PixelCanvas(s, s);
        canvas.Ring(new Vector2(s * 0.5f), 38f, 7f, Color.white);
        canvas.AddGlow(5, new Color(255, 255, 255, 200), 0.8f);
        return canvas;
    }
}
