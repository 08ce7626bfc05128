namespace Nebulark.Wire;

/// <summary>
/// The form fields of the battle and watch requests, which the client sends as a form and the server
/// reads. "user" is a profile (<see cref="ProfileMembers"/>), "userDeck" the deck, "command" one battle command.
/// </summary>
public static class FormFields
{
    public const string uid = "uid";
    public const string matchUid = "matchUid";
    /// <summary>The last command uid the client holds: the answer brings the commands after it.</summary>
    public const string lastCuid = "lastCuid";
    public const string command = "command";
    /// <summary>The whole logical second of the world hash beside it, in decimal.</summary>
    public const string hashSecond = "hashSecond";
    /// <summary>The world's state hash at "hashSecond", 1 to 16 hex digits.</summary>
    public const string hash = "hash";
    public const string user = "user";
    public const string userDeck = "userDeck";
    /// <summary>The enqueue's friend code or rematch request; empty for an opponent of any kind.</summary>
    public const string filter = "filter";
}
