using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// A straight guide line in the world plane whose picture scrolls from its start to its end. It runs
/// faster as the local player's ships are upgraded: 1.3 picture lengths per second at ship level 1,
/// plus a fifth of that per level above (the level shown on the local ship upgrade button).
/// </summary>
public abstract class GuideLine : Node
{
    public const float baseScrollSpeed = 1.3f;

    public readonly LineBatch line;
    Vector2 _from;
    Vector2 _to;
    readonly float _width;
    readonly Color _color;
    /// <summary>The local ship level as the player has ordered it (the ship button's level).</summary>
    readonly Func<int> _shipLevel;

    protected GuideLine(string name_, Sprite? sprite, float width, float textureLength, Color color, BlendMode blend, Func<int> shipLevel) : base(name_)
    {
        _shipLevel = shipLevel;
        _width = width;
        _color = color;
        line = AddChild(new LineBatch(1) { name = "Line", sprite = sprite, textureLength = textureLength, blend = blend });
    }

    public Vector2 from => _from;

    public Vector2 to => _to;

    /// <summary>Picture lengths per second the pattern travels now.</summary>
    public float scrollSpeed => ScrollSpeedAt(_shipLevel());

    /// <summary>Picture lengths per second at a local ship level.</summary>
    public static float ScrollSpeedAt(int shipLevel) => baseScrollSpeed * (1f + 0.2f * (shipLevel - 1));

    public static float OffsetAt(float speed, double time)
    {
        double kt = speed * time;
        return (float)(1.0 - (kt - Math.Floor(kt)));
    }

    protected void SetPoints(Vector2 from_, Vector2 to_)
    {
        _from = from_;
        _to = to_;
        line.Clear();
        if (Vector2.DistanceSquared(from_, to_) > 1e-6f) line.AddLine(from_, to_, _width, _color);
    }

    public override void LateUpdate(float deltaMs) => line.textureOffset = OffsetAt(scrollSpeed, Time.scaledTime);
}
