using Nebulark.Battle;
using Nebulark.Platform.Core;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

/// <summary>
/// Whether this device has won a battle against the VeryHard computer, which opens the Master level
/// in the lobby. The fact is a small file of its own in the save folder, apart from the account and
/// device records: it is there once such a battle was won, and nothing is ever taken back.
/// </summary>
public static class MasterLevelUnlock
{
    public const string fileName = "VeryHardBeaten.txt";

    /// <summary>True once a VeryHard battle was won here; false without a save folder.</summary>
    public static bool isUnlocked => LocalSaveFolder.folder?.IsTaken(fileName) == true;

    /// <summary>The highest level the lobby offers: Master once unlocked, Test before.</summary>
    public static AiDifficulty highestOffered => isUnlocked ? AiDifficulty.Master : AiDifficulty.Test;

    /// <summary>Notes a finished battle; only a win against the VeryHard computer writes the file.</summary>
    public static void NoteResult(BattleMode battleMode, AiDifficulty difficulty, bool won)
    {
        if (!won || battleMode != BattleMode.CenterPlanetPve || difficulty != AiDifficulty.VeryHard)
            return;
        DataFolder? folder = LocalSaveFolder.folder;
        if (folder == null || folder.IsTaken(fileName))
            return;
        try
        {
            folder.WriteNewFile(fileName, "VeryHard beaten\n"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The level stays closed until a later win can be written; the battle itself is counted anyway.
            Log.Error($"{fileName} 저장 실패 exception:{e.Message}");
        }
    }
}
