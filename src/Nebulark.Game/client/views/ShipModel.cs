using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// The view of one ship in flight: the hull picture of its owner's skin, the outline in the team
/// colour and the engine trail of its side. Thousands fly at once, so a ship view is not a scene
/// node but a pooled record that <see cref="ShipLayer"/> moves and draws in one batch; it follows
/// its ship every frame and leaves as soon as the world no longer holds the ship.
/// </summary>
public sealed class ShipModel
{
    public const int trailSamples = 4;

    public int shipUid;
    public ClientPlayerIndex clientPlayerIndex;
    /// <summary>Displayed (mirrored) position.</summary>
    public Vector2 position;
    /// <summary>Displayed heading in degrees counter-clockwise from up: the ship's on the host's device, +180 on the other.</summary>
    public float rotation;
    public Sprite? skinSprite;
    public Sprite? outlineSprite;
    public Color outlineColor;
    /// <summary>The hull already drawn over the outline in <see cref="outlineColor"/>, with the side's trail, when the atlas has it.</summary>
    public Sprite? compositeSprite;
    public bool showMeTrail;
    public bool showOpponentTrail;

    readonly BattleSession _session;
    internal int liveIndex = -1;
    readonly Vector2[] _history = new Vector2[trailSamples];
    int _historyCount;
    int _historyHead;

    /// <summary>Made by <see cref="BattleSession.RentShipModel"/>, which pools the views of its battle.</summary>
    internal ShipModel(BattleSession session) => _session = session;

    public bool isLive => liveIndex >= 0;

    public void Init(ResourceManager resources, int shipUid_)
    {
        BattleSession session = _session;
        if (session.shipModelDic.ContainsKey(shipUid_)) throw new InvalidOperationException($"ship {shipUid_} already has a view");
        BattleLogic world = session.world;
        Ship ship = world.shipDic[shipUid_];

        shipUid = shipUid_;
        session.shipModelDic.Add(shipUid_, this);
        liveIndex = session.shipModelList.Count;
        session.shipModelList.Add(this);

        clientPlayerIndex = session.ToClientPlayerIndex(ship.playerIndex);
        outlineColor = resources.GetTeamColor(clientPlayerIndex);
        string shipId = world.playerDataDic[ship.playerIndex].shipId;
        if (StaticData.instance.accountItemStaticDataDic.TryGetValue(shipId, out AccountItemStaticData? item))
        {
            skinSprite = resources.GetUiSpriteAtlas(item.portrait);
            outlineSprite = resources.GetUiSpriteAtlas(item.portraitLine);
            compositeSprite = skinSprite == null ? null : resources.GetShipComposite(skinSprite, outlineColor);
        }
        else
        {
            Log.Debug("함선 아이템을 찾을수 없습니다. shipId:" + shipId);
            skinSprite = outlineSprite = compositeSprite = null;
        }
        showMeTrail = clientPlayerIndex == ClientPlayerIndex.Me;
        showOpponentTrail = clientPlayerIndex == ClientPlayerIndex.Opponent;
        _historyCount = 0;
        _historyHead = 0;
        Refresh(ship);
    }

    /// <summary>Places the view at its ship's mirrored position and heading.</summary>
    public void Refresh() => Refresh(_session.world.shipDic[shipUid]);

    void Refresh(Ship ship)
    {
        Vector2 next = _session.Mirror(ship.position);
        if (_historyCount == 0 || next != position) PushHistory(next);
        position = next;
        rotation = _session.isHostView ? ship.rotation : ship.rotation + 180f;
    }

    /// <summary>Follows the ship, or destroys the view when the world no longer holds it; false when destroyed.</summary>
    public bool FollowWorld(BattleLogic world)
    {
        if (world.shipDic.TryGetValue(shipUid, out Ship? ship))
        {
            Refresh(ship);
            return true;
        }
        Destroy();
        return false;
    }

    void PushHistory(Vector2 p)
    {
        _history[_historyHead] = p;
        _historyHead = (_historyHead + 1) % trailSamples;
        if (_historyCount < trailSamples) _historyCount++;
    }

    /// <summary>The oldest remembered position: where the trail ends.</summary>
    public Vector2 trailTail => _historyCount < trailSamples ? _history[0] : _history[_historyHead];

    /// <summary>Leaves the registry and returns to the pool.</summary>
    public void Destroy()
    {
        if (!isLive) return;
        List<ShipModel> live = _session.shipModelList;
        _session.shipModelDic.Remove(shipUid);
        int last = live.Count - 1;
        ShipModel moved = live[last];
        live[liveIndex] = moved;
        moved.liveIndex = liveIndex;
        live.RemoveAt(last);
        liveIndex = -1;
        skinSprite = outlineSprite = compositeSprite = null;
        _session.ReturnShipModel(this);
    }
}
