namespace Nebulark.Server.Cloud;

/// <summary>What a sign-in or an account creation came to: the account and its new session token when signed in, else nulls.</summary>
public sealed record SignInResult(SignInOutcome outcome, CloudAccount? account = null, string? token = null);
