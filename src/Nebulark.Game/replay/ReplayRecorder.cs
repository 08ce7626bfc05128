using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Replay;

/// <summary>
/// Writes the replay of the battle in play as it goes. The whole file is written again, atomically,
/// once per logical second (with that second's world hash) and at the end: JSON cut in the middle is
/// no JSON at all, while a file replaced whole is always a complete replay of the battle up to its
/// last second, whatever stops the game. A whole battle's file is some tens of kilobytes, so the
/// rewrite costs little; only the last write is flushed to the disk.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly ReplayStore _store;
    private readonly string _gameVersion;
    private readonly Func<DateTime> _now;

    private BattleLogic? _world;
    private BattleReplay? _replay;

    /// <summary>The file of the battle being (or last) recorded.</summary>
    public string? fileName { get; private set; }

    public ReplayRecorder(ReplayStore store, string gameVersion, Func<DateTime>? now = null)
    {
        _store = store;
        _gameVersion = gameVersion;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Every battle is recorded but the demonstration, which nobody played.</summary>
    public static bool Records(BattleMode mode) => mode != BattleMode.Demo;

    /// <summary>Starts the replay of a world, built from <paramref name="seed"/>, that has not ticked yet.</summary>
    public void Begin(BattleLogic world, int seed, PlayerIndex me, AiDifficulty? difficulty)
    {
        DateTime startedAt = _now();
        var replay = new BattleReplay { mode = world.battleMode };
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in world.playerDataDic)
            replay.playerDataDic.Add(entry.Key, BattleReplay.CopyProfile(entry.Value));
        replay.seed = seed;
        replay.info = new ReplayInfo
        {
            gameVersion = _gameVersion,
            startedAt = startedAt.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            me = me,
            difficulty = difficulty?.ToString(),
        };
        _world = world;
        _replay = replay;
        fileName = _store.NewFileName(startedAt, world.battleMode);
        if (Save(flushToDisk: false))
            _store.Prune();
    }

    /// <summary>Whether a battle is being recorded: only then does the driver hash its seconds for it.</summary>
    public bool isRecording => _replay != null;

    /// <summary>After a tick and its due commands: takes the commands applied since the last tick, and once per logical second the hash.</summary>
    public void OnTick(BattleLogic world, IReadOnlyList<BaseCommand> applied, SecondHash? secondHash)
    {
        if (world == _world && _replay is { } replay && replay.RecordTick(applied, secondHash))
            Save(flushToDisk: false);
    }

    /// <summary>The battle is over or left: the final file, with the winner if there is one.</summary>
    public void End(BattleLogic world)
    {
        if (world != _world || _replay is not { } replay)
            return;
        replay.info.winner = world.winPlayerIndex;
        replay.info.finished = true;
        Save(flushToDisk: true);
        _world = null;
        _replay = null;
    }

    /// <summary>A replay that cannot be written costs the replay, never the battle: the failure is logged and recording stops.</summary>
    private bool Save(bool flushToDisk)
    {
        try
        {
            _store.Write(fileName!, _replay!, flushToDisk);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"리플레이를 저장할 수 없습니다: {fileName}: {e.Message}");
            _world = null;
            _replay = null;
            return false;
        }
    }
}
