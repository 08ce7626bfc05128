namespace Nebulark.Platform.Services;

/// <summary>
/// The services kit's access point: the platform sign-in and the cloud saved games, set at start-up
/// (both null in tools that never sign in), and the sign-in card the current screen offers the kit.
/// </summary>
public static class GameServices
{
    public static IGameServices? signIn;

    public static ISavedGameService? savedGames;

    public static ISignInPrompt? signInPrompt;
}
