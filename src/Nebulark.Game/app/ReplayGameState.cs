using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Client;
using Nebulark.Game.Online;
using Nebulark.Game.Replay;
using Nebulark.Game.Watch;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.App;

/// <summary>
/// Watching a replay: the viewer's controls over a world driven from the file. The state asked for
/// with <see cref="Open"/> is the one the way back leads to.
/// </summary>
public sealed class ReplayGameState : BaseGameState
{
    public static ReplayGameState? instance { get; private set; }

    string? _path;
    LiveMatchFeed? _live;
    Routine? _follow;
    GameStateId _backTo = GameStateId.Intro;

    public ReplayGameState(BattleManager battleManager_, NetworkManager networkManager_) : base(battleManager_, networkManager_)
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.Replay;

    /// <summary>The viewer of the replay on screen; none when the file could not be read or no replay is open.</summary>
    public ReplayViewer? viewer { get; private set; }

    /// <summary>Leaves the current state for the replay in <paramref name="path"/>; back goes to <paramref name="backTo"/>.</summary>
    public static void Open(string path, GameStateId backTo)
    {
        ReplayGameState state = instance ?? throw new InvalidOperationException("there is no replay state to open the replay in");
        state._path = path;
        state._live = null;
        state._backTo = backTo;
        gameStateManager.ChangeState(GameStateId.Replay);
    }

    /// <summary>Leaves the current state for a live match, followed from the server while it runs; back goes to <paramref name="backTo"/>.</summary>
    public static void OpenLive(LiveMatchFeed feed, GameStateId backTo)
    {
        ReplayGameState state = instance ?? throw new InvalidOperationException("there is no replay state to watch the match in");
        state._live = feed;
        state._backTo = backTo;
        gameStateManager.ChangeState(GameStateId.Replay);
    }

    public override void Enter()
    {
        base.Enter();
        // A battle left in a pause may have stopped the clock.
        Time.timeScale = 1f;
        ReplayPanelUI panel = ReplayPanelUI.instance ?? throw new InvalidOperationException("there is no replay panel");
        if (_live is { } feed)
        {
            EnterLive(panel, feed);
            return;
        }
        BattleReplay replay;
        try
        {
            replay = ReplayFiles.Read(_path ?? throw new InvalidOperationException("no replay was asked for"));
        }
        catch (InvalidDataException e)
        {
            Log.Warning("리플레이를 읽을 수 없습니다: " + e.Message);
            panel.ShowUnreadable(GoBack);
            return;
        }
        // The field is seen from the side of the player who recorded it.
        networkManager.isHost = replay.info.me == PlayerIndex.Player1;
        viewer = new ReplayViewer(battleManager, replay);
        viewer.Open();
        battleManager.presentation.SetBgEffectActive(true);
        panel.Show(viewer, GoBack);
    }

    void EnterLive(ReplayPanelUI panel, LiveMatchFeed feed)
    {
        networkManager.isHost = true;
        ReplayViewer live = new(battleManager, feed);
        viewer = live;
        live.Open();
        _follow = networkManager.StartRoutine(WatchRequests.Follow(networkManager, feed, () => !live.isLiveBattleOver));
        battleManager.presentation.SetBgEffectActive(true);
        panel.Show(live, GoBack);
    }

    void GoBack() => gameStateManager.ChangeState(_backTo);

    public override void LogicalUpdate(int timeDelta)
    {
        base.LogicalUpdate(timeDelta);
        viewer?.Advance(timeDelta);
    }

    public override void Leave()
    {
        base.Leave();
        networkManager.StopRoutine(_follow);
        _follow = null;
        _live = null;
        viewer?.Close();
        viewer = null;
        ReplayPanelUI.instance?.Hide();
    }
}
