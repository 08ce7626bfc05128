/*
 * Condenses the state that steers the simulation into one number that devices can compare.
 * ComputeStateHash clears a buffer kept between calls, writes the world's fields and then its
 * planets, ships and players, and hashes the result. The order of the writes is part of the value,
 * so compared worlds must run the same sequence, and a new field that affects later ticks belongs
 * in it. Because the buffer is shared, two calls on one world must not overlap.
 */
namespace Nebulark.Battle;

// The state hash: two worlds that have not split give the same value, so a mismatch shows divergence.
public sealed partial class BattleLogic
{
    private readonly StateHashBuffer _hashBuffer = new();

    /// <summary>XxHash64 of the logical time, the result, the generator, planets, ships and players in map order.</summary>
    public ulong ComputeStateHash()
    {
        StateHashBuffer b = _hashBuffer;
        b.Clear();
        b.WriteInt((int)battleMode);
        b.WriteInt(logicalPlayTime);
        b.WriteOptionalInt(logicalFinishTime);
        b.WriteOptionalInt((int?)winPlayerIndex);
        b.WriteInt(lastMakePlanetUid);
        b.WriteInt(lastMakeShipUid);
        // Generators that stand at different points would make later draws differ even while the
        // planets and ships still match.
        random.WriteState(b);

        b.WriteInt(planetDic.Count);
        foreach (KeyValuePair<int, Planet> entry in planetDic)
        {
            Planet p = entry.Value;
            b.WriteInt(p.planetUid);
            b.WriteInt((int)p.playerIndex);
            b.WriteInt(p.hp);
            b.WriteFloat(p.position.x);
            b.WriteFloat(p.position.y);
            b.WriteInt(p.grade);
            b.WriteString(p.cardId);
            b.WriteString(p.reservedCardId);
            // Partly elapsed time counts too: planets with equal hit points but different timers
            // would part at a later tick.
            b.WriteInt(p.supplyAccumulatedTime);
            b.WriteOptionalInt(p.invincibilityAccumulatedTime);
        }

        // Slots as well as ships: the map order of later ticks depends on them.
        b.WriteInt(ships.Count);
        for (int slot = 0; slot < ships.slotCount; slot++)
        {
            if (!ships.TryGetAtSlot(slot, out Ship? s))
                continue;
            // Ships in slots 0 and 1 thus write different data from the same ships in slots 0 and
            // 2.
            b.WriteInt(slot);
            b.WriteInt(s.shipUid);
            b.WriteInt((int)s.playerIndex);
            b.WriteInt(s.fromPlanetUid);
            b.WriteInt(s.toPlanetUid);
            b.WriteFloat(s.position.x);
            b.WriteFloat(s.position.y);
            b.WriteFloat(s.rotation);
        }

        b.WriteInt(playerDic.Count);
        foreach (KeyValuePair<PlayerIndex, Player> entry in playerDic)
        {
            Player player = entry.Value;
            b.WriteInt((int)player.playerIndex);
            b.WriteInt(player.incomedEnergy);
            b.WriteInt(player.expensedEnergy);
            b.WriteInt(player.energyAccumulatedTime);
            b.WriteInt(player.shipLevel);
            b.WriteInt(player.moveDataList.Count);
            foreach (MoveData m in player.moveDataList)
            {
                b.WriteInt(m.fromPlanetUid);
                b.WriteInt(m.toPlanetUid);
                b.WriteInt(m.accumulatedTime);
            }
            // Cards are written in the map's own order, so it must have been filled alike in both
            // worlds.
            foreach (KeyValuePair<string, CardUpgradeData> card in player.cardUpgradeDataDic)
            {
                b.WriteString(card.Key);
                b.WriteInt(card.Value.level);
            }
        }
        return b.Hash();
    }
}
