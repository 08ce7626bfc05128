using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// The tutorial's pointing hand. It either slides from one point to another over and over (a move
/// to make) or taps on one point (something to look at or press). The points are asked for anew
/// every frame, so the hand follows a planet whose count grows wider. For a planet the finger tip
/// rests at the lower right of its count, never on it, and the hand lies further out that way.
/// Being part of the battle panel, it draws under every popup and its dimmed background.
/// </summary>
public sealed class TutorialHand : Node
{
    public const float slideSeconds = 1f;
    public const float tapSeconds = 0.8f;

    /// <summary>The hand's height on the canvas; the picture keeps its proportions.</summary>
    public const float handSize = 150f;

    /// <summary>The finger points up and to the left; the hand lies below and to the right of its tip.</summary>
    public const float upLeftRotation = 30f;

    /// <summary>The finger points down and to the left; the hand lies above and to the right of its tip.</summary>
    public const float downLeftRotation = 150f;

    /// <summary>The gap between a planet's count and the finger tip, in canvas units.</summary>
    const float countClearance = 10f;

    public readonly Image _hand;
    public readonly Image _ripple;

    Func<Vector2>? _from;
    Func<Vector2>? _to;
    float _elapsedMs;

    public TutorialHand(ResourceManager resources) : base(nameof(TutorialHand))
    {
        _ripple = AddChild(new Image(resources.GetUiSpriteAtlas("tutorial_ripple"))
        {
            name = "Ripple", size = new Vector2(90f), color = new Color(255, 240, 160, 0), blend = BlendMode.Additive, raycastTarget = false,
        });
        _hand = AddChild(new Image(resources.GetUiSpriteAtlas("tutorial_hand"))
        {
            name = "Hand", size = new Vector2(handSize), pivot = TutorialPainter.handTip, raycastTarget = false,
        });
        SetActive(false);
    }

    /// <summary>Whether the hand is sliding (a move), as opposed to tapping on one point.</summary>
    public bool isSliding => _from != null;

    /// <summary>Slides the finger tip from one point to the other in <see cref="slideSeconds"/>, then starts again from the first.</summary>
    public void Slide(Func<Vector2> fromCanvas, Func<Vector2> toCanvas, float rotation = upLeftRotation)
    {
        _from = fromCanvas;
        _to = toCanvas;
        Begin(rotation);
    }

    /// <summary>Taps the finger tip on a point over and over, a ripple ringing out at each tap.</summary>
    public void Tap(Func<Vector2> atCanvas, float rotation = upLeftRotation)
    {
        _from = null;
        _to = atCanvas;
        Begin(rotation);
    }

    public void Hide()
    {
        _from = null;
        _to = null;
        SetActive(false);
    }

    void Begin(float rotation)
    {
        _elapsedMs = 0f;
        _hand.localRotation = rotation;
        SetActive(true);
        SetAsLastSibling();
        Place();
    }

    public override void Update(float deltaMs)
    {
        if (_to == null) return;
        _elapsedMs += deltaMs;
        Place();
    }

    void Place()
    {
        if (_to == null || parent == null) return;
        if (_from != null)
        {
            float t = _elapsedMs / 1000f % slideSeconds / slideSeconds;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            canvasPosition = Vector2.Lerp(_from(), _to(), eased);
            _hand.localPosition = Vector2.Zero;
            _ripple.color = _ripple.color with { a = 0 };
            return;
        }
        canvasPosition = _to();
        // The finger lifts away along its own direction and comes down on the point.
        float phase = _elapsedMs / 1000f % tapSeconds / tapSeconds;
        float lift = MathF.Abs(MathF.Sin(MathF.PI * phase)) * 22f;
        // Rotation is counter-clockwise on the canvas, so the hand's own "down" turns with it.
        float angle = _hand.localRotation * MathF.PI / 180f;
        var away = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        _hand.localPosition = away * lift;
        // The ripple grows and fades just after the finger touches down.
        _ripple.localScale = new Vector2(0.4f + phase * 0.9f);
        _ripple.color = _ripple.color with { a = (byte)(220f * (1f - phase)) };
    }

    /// <summary>
    /// Where the finger tip points at a planet: down and to the right of the planet's count by a
    /// little gap, on the planet's rim when the rim lies further out, so the hand never covers the count.
    /// </summary>
    public static Vector2 TipBeside(PlanetModel view)
    {
        Vector2 center = view.canvasPosition;
        RectF count = view._pointText.canvasRect;
        Vector2 countCenter = count.center;
        Vector2 clearCount = new(count.xMax + countClearance, count.yMax + countClearance);
        float rim = (view.LocalToCanvas(new Vector2(0.5f, 0f)) - center).Length() * 0.7071f;
        return new Vector2(MathF.Max(clearCount.X, center.X + rim), MathF.Max(clearCount.Y, countCenter.Y + rim));
    }
}
