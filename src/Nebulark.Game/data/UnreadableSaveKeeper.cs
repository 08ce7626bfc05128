using System.Globalization;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

/// <summary>
/// Keeps a stored record that could not be read, byte for byte, under a name with the date and time
/// ("AccountSaveData.unreadable-20261224-211630.json", then "-2", "-3", ... within the same second),
/// so that starting afresh never destroys the player's only copy and no kept copy is ever replaced.
/// Each kept copy raises its notice for the player.
/// </summary>
public static class UnreadableSaveKeeper
{
    /// <summary>Far above any real record (an account with every item is a few kilobytes).</summary>
    public const int maxRecordBytes = 1 << 20;

    const int maxNamesPerSecond = 100;

    /// <summary>
    /// Renames what stands at <paramref name="fileName"/> (an unreadable file, a folder) to a dated
    /// name; returns the kept copy's path, or null when it could not be moved (it then stays where it
    /// is, and the notice says so).
    /// </summary>
    public static string? KeepAside(DataFolder folder, string fileName, SaveNoticeKind kind)
    {
        string? kept = null;
        try
        {
            foreach (string name in KeptNames(fileName))
            {
                if (folder.MoveAside(fileName, name))
                {
                    kept = folder.FilePath(name);
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"{fileName}을(를) 보관하지 못했습니다: {e.Message}");
        }
        SaveNotices.Raise(kind, kept ?? folder.FilePath(fileName));
        return kept;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> (an unreadable text that is not a file of its own, such as the
    /// cloud saved game's) as a new dated file named after <paramref name="fileName"/>; returns its
    /// path, or null when it could not be written.
    /// </summary>
    public static string? KeepCopy(DataFolder folder, string fileName, ReadOnlySpan<byte> bytes, SaveNoticeKind kind)
    {
        string? kept = null;
        try
        {
            foreach (string name in KeptNames(fileName))
            {
                if (folder.WriteNewFile(name, bytes))
                {
                    kept = folder.FilePath(name);
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"{fileName}을(를) 보관하지 못했습니다: {e.Message}");
        }
        SaveNotices.Raise(kind, kept ?? "-");
        return kept;
    }

    /// <summary>"Stem.unreadable-yyyyMMdd-HHmmss.ext", then the same with "-2" and on.</summary>
    static IEnumerable<string> KeptNames(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string extension = Path.GetExtension(fileName);
        string stamp = WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        yield return $"{stem}.unreadable-{stamp}{extension}";
        for (int n = 2; n <= maxNamesPerSecond; n++)
            yield return string.Create(CultureInfo.InvariantCulture, $"{stem}.unreadable-{stamp}-{n}{extension}");
    }
}
