namespace Nebulark.Wire;

/// <summary>
/// The members every answer of the game server shares: "success", and on a refusal "errorCode" (one of
/// <see cref="ErrorCodes"/>) and "errorText".
/// </summary>
public static class EnvelopeMembers
{
    public const string success = "success";
    public const string errorCode = "errorCode";
    public const string errorText = "errorText";
}
