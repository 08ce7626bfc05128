namespace Nebulark.Battle;

public enum AiDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    VeryHard = 3,
    Test = 4,
    /// <summary>The strongest opponent, offered once VeryHard has been beaten.</summary>
    Master = 5,
}
