namespace Nebulark.Battle.Replay;

/// <summary>What a replay says about itself beside the battle's inputs; the headless runner ignores all of it.</summary>
public sealed class ReplayInfo
{
    /// <summary>The battle rules the replay was recorded under (<see cref="Constants.rulesVersion"/> then).</summary>
    public int rulesVersion = Constants.rulesVersion;
    /// <summary>The game's version name that recorded it.</summary>
    public string gameVersion = "";
    /// <summary>When the battle started, local time, ISO 8601.</summary>
    public string startedAt = "";
    /// <summary>The side of the player who recorded it: the viewer shows the field from there.</summary>
    public PlayerIndex me = PlayerIndex.Player1;
    /// <summary>The computer opponent's level in a battle against the computer.</summary>
    public string? difficulty;
    /// <summary>The winner once the world has one.</summary>
    public PlayerIndex? winner;
    /// <summary>The battle reached its end (result shown or left); false while it runs or when it was cut short.</summary>
    public bool finished;
    public List<ReplayHash> hashList = new();
}
