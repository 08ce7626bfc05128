namespace Nebulark.Platform.Services;

/// <summary>The sign-in card the kit shows when it has no session to resume: exactly one of the callbacks runs, on the main thread.</summary>
public interface ISignInPrompt
{
    /// <param name="refusal">Why the server refused what was typed last time; null on the first ask.</param>
    void Ask(Action<SignInRequest> submit, Action cancel, SignInRefusal? refusal = null);
}
