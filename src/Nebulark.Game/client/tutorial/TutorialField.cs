namespace Nebulark.Game.Client.Tutorial;

/// <summary>The planets of the tutorial's fixed field that the steps point at and reveal.</summary>
public static class TutorialField
{
    public const int homePlanetUid = 1;
    public const int opponentHomePlanetUid = 2;
    public const int centerPlanetUid = 3;

    /// <summary>The neutral planets near home that the move lesson has the player take, in order.</summary>
    public static readonly int[] moveTargetPlanetUids = [4, 5, 6];

    /// <summary>Revealed when the opponent joins: the center, the opponent's home and the two planets on its side.</summary>
    public static readonly int[] opponentSidePlanetUids = [3, 2, 7, 8];

    /// <summary>The neutral planet the opponent's first move goes for.</summary>
    public const int opponentFirstTargetPlanetUid = 7;
}
