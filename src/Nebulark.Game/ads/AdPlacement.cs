namespace Nebulark.Game.Ads;

/// <summary>The names of the rewarded-ad placements.</summary>
public static class AdPlacement
{
    /// <summary>Gold rewards: doubling a battle's gold, doubling free gold, the charge page's gold.</summary>
    public const string gold = "GoldAD";

    /// <summary>The charge page's ticket reward.</summary>
    public const string ticket = "TicketAD";
}
