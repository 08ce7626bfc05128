using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// Moves and draws every ship view. Each frame after the updates the views follow their ships (or
/// leave), then two batches are refilled: all engine trails (additive), then all outlines and hulls
/// (one atlas page). That is two draw runs however many ships fly; drawing ship by ship, trail and
/// hull interleaved, would cost a run per ship. A ship in a team colour the atlas has pre-drawn is
/// a single picture with its trail (see <see cref="ShipModel.compositeSprite"/>).
/// </summary>
public sealed class ShipLayer : Node
{
    /// <summary>Hull length in world units (the ship collision radius is 0.35).</summary>
    public const float shipLength = 0.56f;
    /// <summary>World units per pixel of a ship picture: hulls are painted on a 64-pixel grid.</summary>
    public const float pictureScale = shipLength / 64f;
    public const float trailWidth = 0.24f;
    const float trailMaxLength = 1.1f;
    const float engineOffset = 0.2f;

    public readonly SpriteBatch trailBatch;
    public readonly SpriteBatch hullBatch;

    readonly Sprite? _trailSprite;
    readonly Color _meTrailColor;
    readonly Color _opponentTrailColor;

    /// <summary>The driver whose running battle the layer draws; none draws nothing.</summary>
    readonly IBattleDriver? _driver;

    public ShipLayer(ResourceManager resources, IBattleDriver? driver) : base(nameof(ShipLayer))
    {
        _driver = driver;
        _trailSprite = resources.GetUiSpriteAtlas("ship_trail");
        _meTrailColor = Color.Lerp(resources.meColor, Color.white, 0.25f).WithAlpha(0.85f);
        _opponentTrailColor = Color.Lerp(resources.opponentColor, Color.white, 0.2f).WithAlpha(0.85f);
        trailBatch = AddChild(new SpriteBatch(2048) { name = "Trails", blend = BlendMode.Additive, flipY = true });
        hullBatch = AddChild(new SpriteBatch(4096) { name = "Hulls", flipY = true });
    }

    public override void LateUpdate(float deltaMs)
    {
        trailBatch.Clear();
        hullBatch.Clear();
        BattleSession? session = _driver?.session;
        if (session == null) return;
        BattleLogic world = session.world;
        List<ShipModel> views = session.shipModelList;
        // Backwards, since a view that leaves is replaced by the last one.
        for (int i = views.Count - 1; i >= 0; i--)
        {
            if (i >= views.Count) continue;
            views[i].FollowWorld(world);
        }
        for (int i = 0; i < views.Count; i++) AddShip(views[i]);
    }

    /// <summary>Empties both batches, so nothing of a cleared battle is drawn before the next frame refills them.</summary>
    public void ClearBatches()
    {
        trailBatch.Clear();
        hullBatch.Clear();
    }

    void AddShip(ShipModel view)
    {
        var scale = new Vector2(pictureScale);
        if (view.compositeSprite != null)
        {
            hullBatch.Add(view.compositeSprite, view.position, view.rotation, scale, Color.white);
            return;
        }
        float radians = view.rotation * (MathF.PI / 180f);
        (float sin, float cos) = MathF.SinCos(radians);
        var forward = new Vector2(-sin, cos);
        if (_trailSprite != null && (view.showMeTrail || view.showOpponentTrail))
        {
            Vector2 head = view.position - forward * engineOffset;
            Vector2 tail = view.trailTail - forward * engineOffset;
            Vector2 along = head - tail;
            float length = along.Length();
            if (length > trailMaxLength)
            {
                along *= trailMaxLength / length;
                length = trailMaxLength;
            }
            if (length > 0.05f)
            {
                float angle = MathF.Atan2(-along.X, along.Y) * (180f / MathF.PI);
                var trailScale = new Vector2(trailWidth / _trailSprite.pixelRect.width, (length + 0.12f) / _trailSprite.pixelRect.height);
                Color tint = view.showMeTrail ? _meTrailColor : _opponentTrailColor;
                trailBatch.Add(_trailSprite, head - along * 0.5f + forward * 0.06f, angle, trailScale, tint);
            }
        }
        if (view.outlineSprite != null)
            hullBatch.Add(view.outlineSprite, view.position, view.rotation, scale, view.outlineColor);
        if (view.skinSprite != null)
            hullBatch.Add(view.skinSprite, view.position, view.rotation, scale, Color.white);
    }
}
