namespace Nebulark.Battle.Match;

/// <summary>How a world that has its result was decided, read from the field as the result left it.</summary>
public static class MatchEnd
{
    public static MatchEndReason ReasonOf(BattleLogic world)
    {
        if (world.winPlayerIndex is not PlayerIndex winner)
            return MatchEndReason.Draw;
        Planet? center = world.centerPlanet;
        if (center != null && center.playerIndex == winner && center.hp > Constants.centerPlanetHpFullCount)
            return MatchEndReason.CenterFilled;
        if (world.logicalPlayTime >= Constants.timeoutTime)
            return MatchEndReason.TimeoutWin;
        return MatchEndReason.AllPlanetsTaken;
    }
}
