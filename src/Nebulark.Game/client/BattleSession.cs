using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

/// <summary>
/// One battle as the screen knows it: the world, the match's side of this device, and every view,
/// guide and effect created for that world. The driver creates it in <see cref="BattleManager.StartBattle"/>
/// and hands it to the presentation, which hands it on to each view and effect it creates; the
/// driver's <see cref="BattleManager.ClearBattle"/> disposes it, which takes all of them down at once.
/// Nothing of a battle is reachable through a static, so a second battle (the next one, or another
/// test's) never meets the first one's views.
/// </summary>
public sealed class BattleSession : IDisposable
{
    public readonly BattleManager driver;
    public readonly BattleLogic world;
    public readonly NetworkManager network;
    /// <summary>This device is the match host: the world is shown unmirrored.</summary>
    public readonly bool isHostView;

    /// <summary>The live planet views by planet uid, in creation order (the world's planetDic order).</summary>
    public readonly OrderedDictionary<int, PlanetModel> planetModelDic = new();
    /// <summary>The planet view chosen as the source of the next move.</summary>
    public PlanetModel? selectedInstance;
    /// <summary>During a drag, the planet view under the finger that would become the target.</summary>
    public PlanetModel? dropFocusInstance;

    /// <summary>The live ship views by ship uid.</summary>
    public readonly Dictionary<int, ShipModel> shipModelDic = new(2048);
    /// <summary>The same views in a dense list, the order they are drawn in.</summary>
    public readonly List<ShipModel> shipModelList = new(2048);
    readonly Stack<ShipModel> _shipModelPool = new();

    /// <summary>The live move guides by the serial number of the move command they show.</summary>
    public readonly Dictionary<int, MoveGuide> moveGuideDic = new();
    /// <summary>The rubber band of the drag in progress, if any.</summary>
    public DragGuide? dragGuide;

    public readonly List<GameEffect> gameEffectList = new();
    public readonly List<SelfDestroyParticleEffect> particleEffectList = new();
    // Hundreds of ships burst every second of a big battle; their explosions are played again rather than rebuilt.
    readonly Dictionary<NodeTemplate<SelfDestroyParticleEffect>, Stack<SelfDestroyParticleEffect>> _explosionPools = new();

    public bool isDisposed { get; private set; }

    /// <summary>The counts the result screen shows, gathered from the world's events as the battle goes.</summary>
    public readonly BattleStatistics statistics;

    public BattleSession(BattleManager driver_, BattleLogic world_, NetworkManager network_)
    {
        driver = driver_;
        world = world_;
        network = network_;
        isHostView = network_.isHost;
        statistics = new BattleStatistics(world_);
    }

    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    public bool inBattlePlay => !driver.isIntroState();

    /// <summary>The displayed position of a world point: (x·m, y·m), m = +1 on the host's device and −1 on the other.</summary>
    public Vector2 Mirror(Vec2 p)
    {
        float m = isHostView ? 1f : -1f;
        return new Vector2(p.x * m, p.y * m);
    }

    /// <summary>The side of a world player as this device sees it.</summary>
    public ClientPlayerIndex ToClientPlayerIndex(PlayerIndex playerIndex) => network.ToClientPlayerIndex(playerIndex);

    public PlayerIndex ToPlayerIndex(ClientPlayerIndex clientPlayerIndex) => network.ToPlayerIndex(clientPlayerIndex);

    /// <summary>A ship view from the session's pool.</summary>
    public ShipModel RentShipModel() => _shipModelPool.TryPop(out ShipModel? view) ? view : new ShipModel(this);

    internal void ReturnShipModel(ShipModel view) => _shipModelPool.Push(view);

    /// <summary>
    /// A ship explosion of <paramref name="template"/> playing from the start under <paramref name="parent"/>,
    /// listed among the live particle effects: one that has played before, or a new one. Either goes
    /// back to the session's pool once it has played.
    /// </summary>
    public SelfDestroyParticleEffect RentExplosion(NodeTemplate<SelfDestroyParticleEffect> template, Node parent)
    {
        if (!_explosionPools.TryGetValue(template, out Stack<SelfDestroyParticleEffect>? pool))
            _explosionPools.Add(template, pool = new Stack<SelfDestroyParticleEffect>());
        SelfDestroyParticleEffect effect;
        if (pool.TryPop(out SelfDestroyParticleEffect? played))
        {
            effect = parent.AddChild(played);
            effect.Restart();
        }
        else
        {
            effect = Node.Instantiate(template, parent);
            effect.pool = pool;
        }
        effect.Init(this);
        return effect;
    }

    /// <summary>
    /// Takes down, at once and each kind over a copy of its registry, every particle effect, timed
    /// effect, planet view, ship view and move guide, then the drag guide and the selection; the
    /// explosions waiting in the pools are let go.
    /// </summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        statistics.Dispose();
        foreach (SelfDestroyParticleEffect effect in particleEffectList.ToArray()) effect.DestroyNow();
        _explosionPools.Clear();
        foreach (GameEffect effect in gameEffectList.ToArray()) effect.DestroyNow();
        foreach (PlanetModel view in planetModelDic.Values.ToArray()) view.DestroyNow();
        foreach (ShipModel view in shipModelList.ToArray()) view.Destroy();
        foreach (MoveGuide guide in moveGuideDic.Values.ToArray()) guide.DestroyNow();
        dragGuide?.DestroyNow();
        selectedInstance = null;
        dropFocusInstance = null;
    }
}
