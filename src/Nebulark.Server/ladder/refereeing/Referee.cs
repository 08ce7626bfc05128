using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Match;
using Nebulark.Battle.Replay;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>
/// Plays a stored match again, headless, with the same battle library the clients run and the way
/// their battle driver runs it: a tick, then every received command that has come due, strictly in
/// cuid order; the world hashed at the first tick of every logical second. It plays to the world's
/// own end (the tick that reaches its finish time), however the players' clients ended: a player who
/// left is still in the battle, and the world plays on without their commands, as it did on the
/// other player's device. Thread-safe: every call builds its own world.
/// </summary>
public static class Referee
{
    /// <summary>Every battle is over by its time-out and finish; this only guards the loop.</summary>
    private const int maxTicks = (Constants.timeoutTime + Constants.finishDuration) / Constants.logicalTimeDelta + 10;

    public static RefereeVerdict Judge(RefereeInput input) => Play(input, int.MaxValue, null);

    /// <summary>
    /// The verdict, and the battle written down as the clients' replay recorder does (the players' uids
    /// left out: <paramref name="publicName"/> names them); no replay when the match cannot be played again.
    /// </summary>
    public static (RefereeVerdict verdict, BattleReplay? replay) JudgeWithReplay(RefereeInput input, Func<string, string> publicName)
    {
        var replay = new BattleReplay { mode = BattleMode.CenterPlanetPvp };
        RefereeVerdict verdict = Play(input, int.MaxValue, replay);
        if (!verdict.rated)
            return (verdict, null);
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in replay.playerDataDic)
            entry.Value.uid = publicName(entry.Value.uid);
        replay.info.winner = verdict.winner;
        replay.info.finished = true;
        return (verdict, replay);
    }

    /// <summary>
    /// The world's hashes of the seconds up to <paramref name="lastSecond"/> (fewer when the battle
    /// ends before): what settles a desync while the battle still runs. The commands stored by the time
    /// both clients have hashed a second are all the commands that second could have seen.
    /// </summary>
    public static RefereeSeconds HashesThrough(RefereeInput input, int lastSecond)
    {
        RefereeVerdict played = Play(input, lastSecond, null);
        return new RefereeSeconds(played.secondHashes, played.unratedReason);
    }

    private static RefereeVerdict Play(RefereeInput input, int lastSecond, BattleReplay? replay)
    {
        RefereeSetup setup;
        BattleLogic world;
        try
        {
            setup = RefereeSetup.Read(input);
            world = new BattleLogic(setup.seed, setup.participants, null, BattleMode.CenterPlanetPvp);
        }
        catch (UnreplayableMatchException e)
        {
            return RefereeVerdict.Unrated(e.Message);
        }
        catch (ArgumentException e)
        {
            return RefereeVerdict.Unrated("the world cannot be built from the match: " + e.Message);
        }
        if (replay != null)
        {
            replay.seed = setup.seed;
            foreach (KeyValuePair<PlayerIndex, PlayerData> entry in world.playerDataDic)
                replay.playerDataDic.Add(entry.Key, BattleReplay.CopyProfile(entry.Value));
        }
        return Play(world, setup.commands, lastSecond, replay);
    }

    private static RefereeVerdict Play(BattleLogic world, List<BaseCommand> received, int lastSecond, BattleReplay? replay)
    {
        var applied = new List<BaseCommand>(received.Count);
        var hashes = new List<SecondHash>(Constants.timeoutTime / 1000 + 4);
        bool gaveUp = false;
        for (int tick = 1; tick <= maxTicks; tick++)
        {
            world.LogicalUpdate();
            // As on the clients: the tick that reaches the finish time is the last, and still takes its due commands.
            bool ended = world.logicalFinishTime is int finish && world.logicalPlayTime >= finish;
            gaveUp |= ApplyDue(world, received, applied);
            SecondHash? secondHash = SecondHash.After(world);
            replay?.RecordTick(applied, secondHash);
            if (secondHash is SecondHash second)
            {
                hashes.Add(second);
                // Stopped short of the end: only the hashes are of use, the world has not decided.
                if (second.second >= lastSecond && !ended)
                    return new RefereeVerdict(true, null, null, null, tick, world.logicalPlayTime, hashes, applied.Count);
            }
            if (ended)
                return new RefereeVerdict(true, null, world.winPlayerIndex, ReasonOf(world, gaveUp), tick, world.logicalPlayTime, hashes, applied.Count);
        }
        return RefereeVerdict.Unrated($"the battle did not end within {maxTicks} ticks");
    }

    /// <summary>The driver's rule (<see cref="CommandTiming.ApplyDue"/>); true when a give-up came due, which always sets the result.</summary>
    private static bool ApplyDue(BattleLogic world, List<BaseCommand> received, List<BaseCommand> applied)
    {
        int first = applied.Count;
        CommandTiming.ApplyDue(world, received, applied);
        for (int i = first; i < applied.Count; i++)
        {
            if (applied[i] is GiveupCommand)
                return true;
        }
        return false;
    }

    // Once the world has a result no tick decides again; only a give-up can set it anew. So a battle
    // in which any give-up came due was decided by the last one.
    private static RefereeEndReason ReasonOf(BattleLogic world, bool gaveUp)
    {
        if (gaveUp)
            return RefereeEndReason.GaveUp;
        return MatchEnd.ReasonOf(world) switch
        {
            MatchEndReason.CenterFilled => RefereeEndReason.CenterFilled,
            MatchEndReason.AllPlanetsTaken => RefereeEndReason.AllPlanetsTaken,
            MatchEndReason.TimeoutWin => RefereeEndReason.TimeoutWin,
            _ => RefereeEndReason.Draw,
        };
    }
}
