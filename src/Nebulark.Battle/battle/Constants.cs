namespace Nebulark.Battle;

/// <summary>Timing and price rules of a battle, shared by the world, the client and the computer opponent. Times are logical ms.</summary>
public static class Constants
{
    public const int readyDuration = 3000;
    public const int battleNormalDuration = 120000;
    public const int battleExtraDuration = 60000;
    public const int timeoutTime = readyDuration + battleNormalDuration + battleExtraDuration;
    public const int logicalTimeDelta = 33;
    public const int networkCommandDelayTime = 500;
    public const int networkUpdateTerm = 500;
    public const int finishDuration = 2000;
    public const int battleCardUpgradeLevelMax = 3;
    public const int invincibilityCooltime = 3000;
    public const int supplyCooltime = 3000;
    public const int energyCooltime = 1000;
    public const int upgradePlanetEnergyPrice = 30;
    public const int upgradeShipEnergyPrice = 30;
    public const int upgradeShipLevelMax = 3;
    public const int centerPlanetHpFullCount = 100;

    /// <summary>
    /// The number of the battle rules. Raise it with every change that makes the same seed, profiles
    /// and commands play out differently: a replay recorded under another number cannot be shown.
    /// </summary>
    public const int rulesVersion = 1;
}
