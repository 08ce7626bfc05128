using System.Numerics;
using Nebulark.Battle;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>The arrowed line of the local player's standing move order, from its origin planet to its target.</summary>
public sealed class MoveGuide : GuideLine
{
    /// <summary>The live move guides by the serial number of the move command they show.</summary>
    public static readonly Dictionary<int, MoveGuide> instanceDic = new();

    public int commandSerial;
    public int fromPlanetUid;
    public int toPlanetUid;
    bool _registered;

    public MoveGuide(ResourceManager resources)
        : base(nameof(MoveGuide), resources.GetUiSpriteAtlas("guide_arrow"), 0.3f, 0.5f, resources.meColor.WithAlpha(0.9f), BlendMode.Normal) { }

    public void Init(int commandSerial_, int fromPlanetUid_, int toPlanetUid_)
    {
        if (instanceDic.ContainsKey(commandSerial_)) throw new InvalidOperationException($"명령 {commandSerial_}의 이동 가이드가 이미 있습니다");
        commandSerial = commandSerial_;
        fromPlanetUid = fromPlanetUid_;
        toPlanetUid = toPlanetUid_;
        instanceDic.Add(commandSerial_, this);
        _registered = true;
        BattleLogic world = BattleManager.currentWorld;
        SetPoints(BattlePresentation.Mirror(world.planetDic[fromPlanetUid_].position), BattlePresentation.Mirror(world.planetDic[toPlanetUid_].position));
    }

    /// <summary>Takes the guide out of its registry at once and destroys it.</summary>
    public void DestroyNow()
    {
        Unregister();
        Destroy();
    }

    void Unregister()
    {
        if (_registered && instanceDic.TryGetValue(commandSerial, out MoveGuide? registered) && registered == this)
            instanceDic.Remove(commandSerial);
        _registered = false;
    }

    public override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }
}
