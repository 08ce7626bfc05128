namespace Nebulark.Wire;

/// <summary>
/// A battle poll's answer: {"success":true,"matchTime":…,"matchActivity":…,"commands":[…],"desync":{…}}.
/// The commands are the battle's own command records; "desync" is there only once the server has
/// seen the two worlds differ (<see cref="DesyncMembers"/>).
/// </summary>
public static class PollMembers
{
    /// <summary>The match clock in ms.</summary>
    public const string matchTime = "matchTime";
    /// <summary>The match clock when the opponent last polled, in ms.</summary>
    public const string matchActivity = "matchActivity";
    public const string commands = "commands";
    public const string desync = "desync";
}
