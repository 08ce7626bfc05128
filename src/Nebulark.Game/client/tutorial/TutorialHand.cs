using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// The tutorial's pointing hand. It either slides from one target to another over and over (a move
/// to make) or taps on one target (something to look at or press). Targets are asked for anew every
/// frame, so the hand follows a planet whose count grows wider. The finger tip stops short of a
/// target by its clearance and the hand lies further out on the same side, so it never covers a
/// planet's count: in a slide that side is across the line of the move (the lower one), so the hand
/// travels beside both planets rather than over them. Being part of the battle panel, it draws
/// under every popup and its dimmed background.
/// </summary>
public sealed class TutorialHand : Node
{
    public const float slideSeconds = 1f;
    public const float tapSeconds = 0.8f;

    /// <summary>The hand's height on the canvas; the picture keeps its proportions.</summary>
    public const float handSize = 150f;

    /// <summary>The hand below and to the right of the point: the finger points up and to the left.</summary>
    public static readonly Vector2 fromLowerRight = Vector2.Normalize(new Vector2(0.5f, 0.866f));

    /// <summary>The hand straight above the point: the finger comes down onto it.</summary>
    public static readonly Vector2 fromAbove = new(0f, -1f);

    /// <summary>The gap between a planet's count and the finger tip, in canvas units.</summary>
    public const float countClearance = 10f;

    public readonly Image _hand;
    public readonly Image _ripple;

    Func<HandTarget>? _from;
    Func<HandTarget>? _to;
    Vector2 _tapSide;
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

    /// <summary>Slides the finger tip from one target to the other in <see cref="slideSeconds"/>, then starts again from the first.</summary>
    public void Slide(Func<HandTarget> from, Func<HandTarget> to)
    {
        _from = from;
        _to = to;
        Begin();
    }

    /// <summary>Taps on a target over and over from the given side, a ripple ringing out at each tap.</summary>
    public void Tap(Func<HandTarget> at, Vector2 side)
    {
        _from = null;
        _to = at;
        _tapSide = Vector2.Normalize(side);
        Begin();
    }

    public void Hide()
    {
        _from = null;
        _to = null;
        SetActive(false);
    }

    void Begin()
    {
        _elapsedMs = 0f;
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
        HandTarget to = _to();
        if (_from != null)
        {
            HandTarget from = _from();
            Vector2 side = SideOfMove(to.center - from.center);
            float t = _elapsedMs / 1000f % slideSeconds / slideSeconds;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            Point(Vector2.Lerp(from.center + side * from.clearance, to.center + side * to.clearance, eased), side, 0f);
            _ripple.color = _ripple.color with { a = 0 };
            return;
        }
        // The finger lifts away from the point and comes down on it; the ripple rings out just after.
        float phase = _elapsedMs / 1000f % tapSeconds / tapSeconds;
        Point(to.center + _tapSide * to.clearance, _tapSide, MathF.Abs(MathF.Sin(MathF.PI * phase)) * 22f);
        _ripple.localScale = new Vector2(0.4f + phase * 0.9f);
        _ripple.color = _ripple.color with { a = (byte)(220f * (1f - phase)) };
    }

    /// <summary>Puts the finger tip at a point with the hand lying towards <paramref name="side"/>, lifted that way by <paramref name="lift"/>.</summary>
    void Point(Vector2 tip, Vector2 side, float lift)
    {
        canvasPosition = tip;
        // At rotation r (counter-clockwise on the canvas) the picture's wrist lies towards (sin r, cos r).
        _hand.localRotation = MathF.Atan2(side.X, side.Y) * 180f / MathF.PI;
        _hand.localPosition = side * lift;
    }

    /// <summary>The lower of the two sides across a move; straight down for a move of no length.</summary>
    public static Vector2 SideOfMove(Vector2 move)
    {
        if (move.LengthSquared() < 1f) return fromLowerRight;
        Vector2 across = Vector2.Normalize(new Vector2(-move.Y, move.X));
        return across.Y >= 0f ? across : -across;
    }

    /// <summary>A planet as the hand's target: its centre, with a clearance that keeps the finger off its count and at least at its rim.</summary>
    public static HandTarget PlanetTarget(PlanetModel view)
    {
        Vector2 center = view.canvasPosition;
        RectF count = view._pointText.canvasRect;
        // The count's farthest corner from the centre: beyond it nothing of the count is left.
        float countReach = MathF.Max(Vector2.Distance(center, count.min), Vector2.Distance(center, count.max));
        countReach = MathF.Max(countReach, Vector2.Distance(center, new Vector2(count.xMax, count.y)));
        countReach = MathF.Max(countReach, Vector2.Distance(center, new Vector2(count.x, count.yMax)));
        float rim = (view.LocalToCanvas(new Vector2(0.5f, 0f)) - center).Length();
        return new HandTarget(center, MathF.Max(countReach + countClearance, rim));
    }
}
