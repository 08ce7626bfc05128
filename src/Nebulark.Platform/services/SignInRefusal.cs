namespace Nebulark.Platform.Services;

/// <summary>Why the server refused the last sign-in or account creation: its error code and its own text.</summary>
public sealed record SignInRefusal(int errorCode, string errorText);
