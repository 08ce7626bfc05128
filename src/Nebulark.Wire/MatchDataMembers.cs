namespace Nebulark.Wire;

/// <summary>
/// The match data of an enqueue, intrude, rematch or friend-code answer:
/// {"matchResult":true,"match":{"uid":…,"host":…},"opponent":{profile},"user":{profile, on a rejoin}}.
/// The profiles' members are <see cref="ProfileMembers"/>.
/// </summary>
public static class MatchDataMembers
{
    /// <summary>False while the player still waits for an opponent; then no other member follows.</summary>
    public const string matchResult = "matchResult";
    public const string match = "match";
    public const string opponent = "opponent";
    /// <summary>The player's own profile as the server keeps it, sent on a rejoin (intrude) only.</summary>
    public const string user = "user";

    /// <summary>The match's uid inside "match"; its last six digits seed the battle.</summary>
    public const string matchUid = "uid";
    /// <summary>Inside "match": whether this player hosts the battle (plays the first side).</summary>
    public const string host = "host";
}
