using System.Numerics;
using Nebulark.Battle;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>The arrowed line of the local player's standing move order, from its origin planet to its target.</summary>
public sealed class MoveGuide : GuideLine
{
    public int commandSerial;
    public int fromPlanetUid;
    public int toPlanetUid;
    BattleSession? _session;

    public MoveGuide(ResourceManager resources)
        : base(nameof(MoveGuide), resources.GetUiSpriteAtlas("guide_arrow"), 0.3f, 0.5f, resources.meColor.WithAlpha(0.9f), BlendMode.Normal) { }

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
