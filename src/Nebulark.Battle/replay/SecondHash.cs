namespace Nebulark.Battle.Replay;

/// <summary>
/// The world's state hash at the start of a whole logical second S: after the first tick at or past
/// S·1000 ms, with that tick's commands applied. Every device playing the same battle takes it at the
/// same tick, so replays record it and battles against another person compare it.
/// </summary>
public readonly record struct SecondHash(int second, ulong hash)
{
    /// <summary>The hash when the world's last tick was the first of a whole second, else null; the world is hashed only then.</summary>
    public static SecondHash? After(BattleLogic world)
    {
        int second = world.logicalPlayTime / 1000;
        // Ticks advance the clock by one fixed step, so the first tick of a second is the one whose step crossed it.
        if (second == (world.logicalPlayTime - Constants.logicalTimeDelta) / 1000)
            return null;
        return new SecondHash(second, world.ComputeStateHash());
    }
}
