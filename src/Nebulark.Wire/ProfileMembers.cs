namespace Nebulark.Wire;

/// <summary>
/// A player as the server sends one in match data and to spectators: {"uid","nick","level","deck"}. The
/// client sends its own the same way in the "user" form field, with the deck apart in "userDeck".
/// </summary>
public static class ProfileMembers
{
    public const string uid = "uid";
    public const string nick = "nick";
    public const string level = "level";
    /// <summary>The deck as the client sent it at enqueue ("shipId" and "cardList").</summary>
    public const string deck = "deck";
}
