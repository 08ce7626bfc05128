namespace Nebulark.Platform.Services;

/// <summary>
/// The platform sign-in of the services kit. <see cref="Initialize"/> starts a sign-in; its outcome
/// arrives once, on the main thread, as <see cref="loginSucceeded"/> or <see cref="loginFailed"/>.
/// Signing out forgets the session on this machine and ends it where it was issued.
/// </summary>
public interface IGameServices
{
    /// <summary>A sign-in has been started since the process began or the last sign-out.</summary>
    bool isInitialized { get; }

    bool isSignedIn { get; }

    /// <summary>The signed-in user's id; null while nobody is signed in.</summary>
    string? userId { get; }

    event Action? loginSucceeded;

    /// <summary>The sign-in failed or was abandoned; the text says why (for the log, never secret).</summary>
    event Action<string>? loginFailed;

    void Initialize();

    void SignOut();
}
