namespace Nebulark.Game.Client.Tutorial;

/// <summary>The tutorial's steps that lead on to another, by their index in the battle panel's list; the last step leads nowhere and has none.</summary>
public enum BattleTutorialId
{
    BattleTutorial1 = 0,
    BattleTutorial2 = 1,
    BattleTutorial3 = 2,
    BattleTutorial4 = 3,
}
