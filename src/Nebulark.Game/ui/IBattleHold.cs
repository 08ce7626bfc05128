namespace Nebulark.Game.Ui;

/// <summary>What the battle menu asks of the running battle: to stand still while the menu is open.</summary>
public interface IBattleHold
{
    /// <summary>
    /// Pauses the battle where it can be paused; says whether this call paused it, and the key of the
    /// line the menu shows about it (none when there is nothing to say).
    /// </summary>
    (bool pausedNow, string? lineKey) Hold();

    /// <summary>Lets a battle paused by <see cref="Hold"/> go on.</summary>
    void Release();
}
