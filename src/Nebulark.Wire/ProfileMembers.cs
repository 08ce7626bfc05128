namespace Nebulark.Wire;

/// <summary>A player as the server sends one in match data and to spectators: {"uid","nick","level","deck"}.</summary>
public static class ProfileMembers
{
    public const string uid = "uid";
    public const string nick = "nick";
    public const string level = "level";
    /// <summary>The deck as the client sent it at enqueue, passed on unread.</summary>
    public const string deck = "deck";
}
