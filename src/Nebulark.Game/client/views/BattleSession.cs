using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Online;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// One battle as the screen knows it: the world, the match's side of this device, and every view
/// and guide created for that world. The driver creates it when a battle starts and hands it to the
/// presentation, which hands it on to each view it creates; the driver disposes it when it clears
/// the battle, which takes all of them down at once. (The battle's effects are kept by the
/// presentation, which sits above the views.)
/// Nothing of a battle is reachable through a static, so a second battle (the next one, or another
/// test's) never meets the first one's views.
/// </summary>
public sealed class BattleSession : IDisposable
{
    public readonly IBattleDriver driver;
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

    public bool isDisposed { get; private set; }

    /// <summary>The counts the result screen shows, gathered from the world's events as the battle goes.</summary>
    public readonly BattleStatistics statistics;

    public BattleSession(IBattleDriver driver_, BattleLogic world_, NetworkManager network_)
    {
        driver = driver_;
        world = world_;
        network = network_;
        isHostView = network_.isHost;
        statistics = new BattleStatistics(world_);
    }

    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    public bool inBattlePlay => driver.inBattlePlay;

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
    /// Takes down, at once and each kind over a copy of its registry, every planet view, ship view
    /// and move guide, then the drag guide and the selection.
    /// </summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        statistics.Dispose();
        foreach (PlanetModel view in planetModelDic.Values.ToArray()) view.DestroyNow();
        foreach (ShipModel view in shipModelList.ToArray()) view.Destroy();
        foreach (MoveGuide guide in moveGuideDic.Values.ToArray()) guide.DestroyNow();
        dragGuide?.DestroyNow();
        selectedInstance = null;
        dropFocusInstance = null;
    }
}
