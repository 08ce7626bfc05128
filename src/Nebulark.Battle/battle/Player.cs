namespace Nebulark.Battle;

/// <summary>
/// One participant inside the world: its standing move order, energy, card levels and ship level.
/// Commands change it at once; the issuing side checks energy and limits beforehand.
/// </summary>
public sealed class Player
{
    public readonly BattleLogic battleLogic;
    public readonly PlayerIndex playerIndex;
    /// <summary>The active move order; at most one entry.</summary>
    internal readonly List<MoveData> moves = new(1);
    public IReadOnlyList<MoveData> moveDataList => moves;
    /// <summary>One entry per deck card, in deck order.</summary>
    internal readonly SlotMap<string, CardUpgradeData> cardUpgrades = new();
    public ReadOnlySlotMap<string, CardUpgradeData> cardUpgradeDataDic => new(cardUpgrades);
    public int incomedEnergy { get; internal set; }
    public int energyAccumulatedTime { get; internal set; }
    public int expensedEnergy { get; internal set; }
    public int shipLevel { get; internal set; } = 1;

    public Player(BattleLogic battleLogic_, PlayerIndex playerIndex_)
    {
        battleLogic = battleLogic_;
        playerIndex = playerIndex_;
        foreach (DeckCard deckCard in battleLogic_.playerDataDic[playerIndex_].deckCardList)
        {
            if (cardUpgrades.ContainsKey(deckCard.cardId))
                throw new ArgumentException($"{playerIndex_} deck names card {deckCard.cardId} twice");
            cardUpgrades.Add(deckCard.cardId, new CardUpgradeData());
        }
    }

    public int currentEnergy => incomedEnergy - expensedEnergy;

    public void LogicalUpdate()
    {
        for (int i = 0; i < moves.Count; i++)
        {
            MoveData m = moves[i];
            Planet o = battleLogic.planetDic[m.fromPlanetUid];
            if (o.playerIndex != playerIndex)
            {
                // The order waits, without gathering time, until the planet is taken back.
                m.accumulatedTime = 0;
                continue;
            }
            m.accumulatedTime += Constants.logicalTimeDelta;
            int interval = Util.GetMakeShipCooltimeByPlanetHp(o.hp, shipLevel);
            while (m.accumulatedTime >= interval)
            {
                if (o.hp > 1)
                {
                    battleLogic.CreateShip(playerIndex, m.fromPlanetUid, m.toPlanetUid);
                    o.hp -= 1;
                }
                m.accumulatedTime -= interval;
            }
        }

        energyAccumulatedTime += Constants.logicalTimeDelta;
        if (energyAccumulatedTime >= Constants.energyCooltime)
        {
            incomedEnergy += 1;
            energyAccumulatedTime -= Constants.energyCooltime;
        }
    }

    /// <summary>
    /// Replaces the move order; a 0 uid only cancels it. An order naming a planet that does not exist
    /// comes from a faulty peer and is dropped whole, the standing order kept, on every device alike.
    /// </summary>
    public void AddMoveCommand(int commandSerial, int fromPlanetUid, int toPlanetUid)
    {
        if (fromPlanetUid != 0 && !battleLogic.planetDic.ContainsKey(fromPlanetUid))
            return;
        if (toPlanetUid != 0 && !battleLogic.planetDic.ContainsKey(toPlanetUid))
            return;

        moves.Clear();
        if (fromPlanetUid != 0 && toPlanetUid != 0)
            moves.Add(new MoveData(fromPlanetUid, toPlanetUid, commandSerial));
    }

    /// <summary>Raises a deck card's level. A card outside the deck is dropped whole: no charge, no event.</summary>
    public void AddUpgradePlanetCommand(int commandSerial, string cardId)
    {
        if (!cardUpgrades.TryGetValue(cardId, out CardUpgradeData? upgradeData))
            return;
        upgradeData.level += 1;
        expensedEnergy += Constants.upgradePlanetEnergyPrice;
        battleLogic.RaiseCardLevelUp(playerIndex, cardId);
    }

    /// <summary>
    /// Raises the ship level. At the maximum the command is dropped whole: past it the launch interval
    /// reaches 0 and a move order would never stop launching.
    /// </summary>
    public void AddUpgradeShipCommand(int commandSerial)
    {
        if (shipLevel >= Constants.upgradeShipLevelMax)
            return;
        shipLevel += 1;
        expensedEnergy += Constants.upgradeShipEnergyPrice;
        battleLogic.RaiseShipUpgrade(playerIndex);
    }

    public string DrawCardId()
    {
        List<DeckCard> deck = battleLogic.playerDataDic[playerIndex].deckCardList;
        int i = battleLogic.random.Next(0, deck.Count);
        return deck[i].cardId;
    }

    /// <summary>Ships in flight plus hit points on owned planets.</summary>
    public int CalcTotalShipCount()
    {
        int total = 0;
        foreach (KeyValuePair<int, Ship> entry in battleLogic.shipDic)
        {
            if (entry.Value.playerIndex == playerIndex)
                total++;
        }
        foreach (KeyValuePair<int, Planet> entry in battleLogic.planetDic)
        {
            if (entry.Value.playerIndex == playerIndex)
                total += entry.Value.hp;
        }
        return total;
    }
}
