using Nebulark.Battle.Commands;

namespace Nebulark.Game.Data;

/// <summary>The client's timing and economy constants; the battle's own are in <c>Constants</c>.</summary>
public static class ClientConstants
{
    /// <summary>How far, in ms, the play time runs behind the server clock.</summary>
    public const int playDelayTime = CommandTiming.playDelayTime;
    /// <summary>How far, in ms, the play time may drift from that delay before the pace is corrected.</summary>
    public const int playAllowableTime = 750;

    public const int initGold = 0;
    public const int initTicket = 5;
    public const int freeRewardTicket = 5;
    public const int freeRewardGoldMin = 500;
    public const int freeRewardGoldMax = 1000;
    public const int adRewardTicket = 1;
    public const int adRewardGold = 1000;
    public const int adRewardCountPerDay = 5;
}
