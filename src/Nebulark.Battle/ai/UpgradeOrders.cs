namespace Nebulark.Battle.Ai;

/// <summary>
/// The upgrades a computer opponent has ordered, counted ahead of the world. An order reaches the
/// world <see cref="Commands.CommandTiming.issueDelayTime"/> ms after it is issued, and a quick
/// wake-up must neither pay twice with the same energy nor order a level beyond the maximum on top
/// of one still on its way.
/// </summary>
internal sealed class UpgradeOrders
{
    private readonly Dictionary<string, int> _cardLevels = new();
    private int _shipLevel;

    /// <summary>Energy spent by the routine's own count, raised when it issues an upgrade.</summary>
    public int spentEnergy { get; private set; }

    /// <summary>Forgets every order: the routine starts on a new battle.</summary>
    public void Reset(Player player)
    {
        spentEnergy = 0;
        _cardLevels.Clear();
        _shipLevel = player.shipLevel;
    }

    public int AvailableEnergy(Player player) => player.incomedEnergy - spentEnergy;

    /// <summary>The ship level once the orders on their way have arrived.</summary>
    public int ShipLevel(Player player) => Math.Max(player.shipLevel, _shipLevel);

    /// <summary>The level of a deck card once the orders on their way have arrived.</summary>
    public int CardLevel(Player player, string cardId) =>
        Math.Max(player.cardUpgradeDataDic[cardId].level, _cardLevels.GetValueOrDefault(cardId));

    /// <summary>True for a card of the side's deck below the maximum level, the orders on their way counted.</summary>
    public bool CanRaise(Player player, string cardId) =>
        player.cardUpgradeDataDic.ContainsKey(cardId) && CardLevel(player, cardId) < Constants.battleCardUpgradeLevelMax;

    public void IssueShipUpgrade(IBattleCommandIssuer issuer, Player player)
    {
        int level = ShipLevel(player);
        spentEnergy += Constants.upgradeShipEnergyPrice;
        _shipLevel = level + 1;
        issuer.ShipUpgrade(player.playerIndex);
    }

    public void IssueCardUpgrade(IBattleCommandIssuer issuer, Player player, string cardId)
    {
        int level = CardLevel(player, cardId);
        spentEnergy += Constants.upgradePlanetEnergyPrice;
        _cardLevels[cardId] = level + 1;
        issuer.PlanetUpgrade(player.playerIndex, cardId);
    }
}
