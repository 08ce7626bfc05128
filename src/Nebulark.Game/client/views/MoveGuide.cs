using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// The arrowed line of the local player's standing move order, from its origin planet to its target.
/// An order takes a moment to reach the world (the command delay); until its first ship leaves, a
/// ripple keeps going out from the origin planet, so the player sees at once that the order stands.
/// </summary>
public sealed class MoveGuide : GuideLine
{
    /// <summary>Ripples per second on the origin planet while the order waits for its first ship.</summary>
    public const float pendingRipplesPerSecond = 1.6f;

    public int commandSerial;
    public int fromPlanetUid;
    public int toPlanetUid;
    BattleSession? _session;
    public readonly WorldSprite _pendingRipple;
    Color _rippleColor;
    float _originDiameter;
    /// <summary>Ships with a uid above this were launched after the order was given.</summary>
    int _lastShipUidAtOrder;

    public MoveGuide(ResourceManager resources, Func<int> shipLevel)
        : base(nameof(MoveGuide), resources.GetUiSpriteAtlas("guide_arrow"), 0.3f, 0.5f, resources.meColor.WithAlpha(0.9f), BlendMode.Normal, shipLevel)
    {
        _rippleColor = resources.meColor;
        _pendingRipple = AddChild(new WorldSprite("PendingRipple", resources.GetUiSpriteAtlas("tutorial_ripple"), 1f, 1f));
    }

    /// <summary>The order waits for its first ship: it has not reached the world yet, or no ship of it has left.</summary>
    public bool isPending { get; private set; }

    /// <summary>Joins the battle's registry under the command's serial number and draws the line between the two planets.</summary>
    public void Init(BattleSession session, int commandSerial_, int fromPlanetUid_, int toPlanetUid_)
    {
        if (session.moveGuideDic.ContainsKey(commandSerial_)) throw new InvalidOperationException($"command {commandSerial_} already has a move guide");
        commandSerial = commandSerial_;
        fromPlanetUid = fromPlanetUid_;
        toPlanetUid = toPlanetUid_;
        session.moveGuideDic.Add(commandSerial_, this);
        _session = session;
        BattleLogic world = session.world;
        SetPoints(session.Mirror(world.planetDic[fromPlanetUid_].position), session.Mirror(world.planetDic[toPlanetUid_].position));
        _originDiameter = world.planetDic[fromPlanetUid_].radius * 2f;
        _pendingRipple.localPosition = from;
        _lastShipUidAtOrder = 0;
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
            _lastShipUidAtOrder = Math.Max(_lastShipUidAtOrder, entry.Key);
        isPending = true;
    }

    public override void LateUpdate(float deltaMs)
    {
        base.LateUpdate(deltaMs);
        if (isPending && _session is { } session && FirstShipLeft(session)) isPending = false;
        _pendingRipple.SetActive(isPending);
        if (!isPending) return;
        double phase = Time.realTime * pendingRipplesPerSecond;
        float t = (float)(phase - Math.Floor(phase));
        // The ripple picture's ring is 0.8 of its size: it starts just outside the planet and spreads to twice its size.
        _pendingRipple.size = new Vector2(_originDiameter * (1.35f + 1.2f * t));
        _pendingRipple.color = _rippleColor.WithAlpha(1f - t);
    }

    bool FirstShipLeft(BattleSession session)
    {
        PlayerIndex me = session.ToPlayerIndex(ClientPlayerIndex.Me);
        foreach (KeyValuePair<int, Ship> entry in session.world.shipDic)
        {
            Ship ship = entry.Value;
            if (entry.Key > _lastShipUidAtOrder && ship.playerIndex == me && ship.fromPlanetUid == fromPlanetUid && ship.toPlanetUid == toPlanetUid)
                return true;
        }
        return false;
    }

    /// <summary>Takes the guide out of its registry at once and destroys it.</summary>
    public void DestroyNow()
    {
        Unregister();
        Destroy();
    }

    void Unregister()
    {
        if (_session != null && _session.moveGuideDic.TryGetValue(commandSerial, out MoveGuide? registered) && registered == this)
            _session.moveGuideDic.Remove(commandSerial);
        _session = null;
    }

    public override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }
}
