namespace Nebulark.Platform.Services;

/// <summary>What the player typed into the sign-in card. The password lives only as long as the request that sends it.</summary>
public sealed record SignInRequest(string accountName, string password, bool createAccount)
{
    // Never printed: a record's generated text would carry the password into any log line.
    public override string ToString() => $"SignInRequest {{ accountName = {accountName}, createAccount = {createAccount} }}";
}
