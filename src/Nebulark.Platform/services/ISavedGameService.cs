namespace Nebulark.Platform.Services;

/// <summary>
/// The cloud saved games of the signed-in user. Conflicts are resolved by the store: the last write
/// wins, so a read returns the newest data written under the name.
/// </summary>
public interface ISavedGameService
{
    /// <summary>Whether the handle still belongs to the signed-in user's open session.</summary>
    bool IsOpen(SavedGameHandle savedGame);

    /// <summary>Opens (creating when absent) the saved game of that name.</summary>
    ServiceRequest<SavedGameHandle> OpenWithAutomaticConflictResolution(string name);

    /// <summary>The saved game's bytes; empty for a saved game never written.</summary>
    ServiceRequest<byte[]> ReadSavedGameData(SavedGameHandle savedGame);

    ServiceRequest<bool> WriteSavedGameData(SavedGameHandle savedGame, byte[] data);

    ServiceRequest<bool> Delete(SavedGameHandle savedGame);
}
