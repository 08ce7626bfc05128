namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>How a refereed battle was decided.</summary>
public enum RefereeEndReason
{
    /// <summary>A side filled the center planet past its full count.</summary>
    CenterFilled,
    /// <summary>A side lost its last planet.</summary>
    AllPlanetsTaken,
    /// <summary>A side gave up; the other wins.</summary>
    GaveUp,
    /// <summary>Time ran out and the center, the planet count or the ship total decided.</summary>
    TimeoutWin,
    /// <summary>Time ran out with everything equal, or both sides lost their last planet at once.</summary>
    Draw,
}
