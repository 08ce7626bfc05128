namespace Nebulark.Battle.Ai;

/// <summary>
/// The cards on one side's planets, an amount per card in the order the cards are first met in the
/// planet map. Kept and refilled, so counting the cards each decision allocates nothing once grown.
/// </summary>
internal sealed class CardTally
{
    private readonly List<KeyValuePair<string, int>> _counts = new();

    /// <summary>Counts anew: one per planet of the side that carries a card, or the planet's grade.</summary>
    public void CountPlanets(BattleLogic world, PlayerIndex side, bool byGrade)
    {
        _counts.Clear();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex == side && planet.cardId != null)
                Add(planet.cardId, byGrade ? planet.grade : 1);
        }
    }

    private void Add(string cardId, int amount)
    {
        int index = IndexOf(cardId);
        if (index < 0)
            _counts.Add(new KeyValuePair<string, int>(cardId, amount));
        else
            _counts[index] = new KeyValuePair<string, int>(cardId, _counts[index].Value + amount);
    }

    /// <summary>Puts the cards in random order, so that among equal counts the first is a random one.</summary>
    public void Shuffle(Random random)
    {
        for (int i = _counts.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (_counts[i], _counts[j]) = (_counts[j], _counts[i]);
        }
    }

    /// <summary>The first card with the highest amount; null when nothing was counted.</summary>
    public string? MostCommon() => FirstOfMost(null, null);

    /// <summary>The first card with the highest amount among those the side can still raise.</summary>
    public string? MostCommonRaisable(Player player, UpgradeOrders orders) => FirstOfMost(player, orders);

    private string? FirstOfMost(Player? player, UpgradeOrders? orders)
    {
        string? best = null;
        int bestCount = 0;
        foreach (KeyValuePair<string, int> pair in _counts)
        {
            if (orders != null && !orders.CanRaise(player!, pair.Key))
                continue;
            if (pair.Value > bestCount)
            {
                best = pair.Key;
                bestCount = pair.Value;
            }
        }
        return best;
    }

    private int IndexOf(string cardId)
    {
        for (int i = 0; i < _counts.Count; i++)
        {
            if (_counts[i].Key == cardId)
                return i;
        }
        return -1;
    }
}
