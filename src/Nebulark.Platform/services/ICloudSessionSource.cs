namespace Nebulark.Platform.Services;

/// <summary>A sign-in kit whose session the game server knows: its bearer token proves the player to other exchanges of that server.</summary>
public interface ICloudSessionSource
{
    /// <summary>The signed-in session's token; null while nobody is signed in.</summary>
    string? sessionToken { get; }
}
