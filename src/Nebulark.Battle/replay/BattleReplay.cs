using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Replay;

/// <summary>
/// A recorded battle: the world's inputs (seed, mode, the two profiles), every command in the order it
/// was applied with its play time, the number of ticks played, and what the recorder noted beside them.
/// The same seed, profiles and commands give the same world, so this is the whole battle.
/// </summary>
public sealed class BattleReplay
{
    public int seed;
    public BattleMode mode;
    public SlotMap<PlayerIndex, PlayerData> playerDataDic = new();
    /// <summary>Applied in list order once due (playTime &lt; the world's time after a tick).</summary>
    public List<BaseCommand> commandList = new();
    public int ticks;
    public ReplayInfo info = new();

    /// <summary>The world as it stands before the first tick.</summary>
    public BattleLogic BuildWorld()
    {
        AiDifficulty? aiDifficulty = mode == BattleMode.CenterPlanetPvp ? null : AiDifficulty.Normal;
        return new BattleLogic(seed, playerDataDic, aiDifficulty, mode);
    }

    /// <summary>
    /// Notes one more tick of the recorded battle, with the commands applied so far (the first ones
    /// already noted), and the world's hash when the tick began a logical second. True when a hash was noted.
    /// </summary>
    public bool RecordTick(IReadOnlyList<BaseCommand> applied, SecondHash? secondHash)
    {
        ticks++;
        for (int i = commandList.Count; i < applied.Count; i++)
            commandList.Add(applied[i]);
        if (secondHash is not SecondHash started)
            return false;
        info.hashList.Add(new ReplayHash(started.second, ticks, started.hash));
        return true;
    }

    /// <summary>A profile copied for the record, so a later match that refills the original changes nothing here.</summary>
    public static PlayerData CopyProfile(PlayerData source)
    {
        var copy = new PlayerData { uid = source.uid, name = source.name, level = source.level, shipId = source.shipId };
        foreach (DeckCard card in source.deckCardList)
            copy.deckCardList.Add(new DeckCard(card.cardId, card.level));
        return copy;
    }
}
