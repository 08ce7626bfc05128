using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Replay;

/// <summary>
/// The "replays" folder in the data folder: one JSON file per battle, named by the battle's start
/// (local time) and mode so that the names sort oldest first; only the newest <see cref="keepCount"/> stay.
/// </summary>
public sealed class ReplayStore
{
    public const string folderName = "replays";
    public const int keepCount = 50;
    private const string extension = ".json";

    private readonly DataFolder _folder;

    public ReplayStore(DataFolder dataFolder)
    {
        _folder = new DataFolder(Path.Combine(dataFolder.path, folderName));
    }

    public string folderPath => _folder.path;

    public string FilePath(string fileName) => _folder.FilePath(fileName);

    /// <summary>A name not yet taken: "2026-12-24_23-59-01_pve.json", with "-2", "-3"… for battles of the same second.</summary>
    public string NewFileName(DateTime startedAt, BattleMode mode)
    {
        string stem = startedAt.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + "_" + ModeName(mode);
        string name = stem + extension;
        for (int n = 2; _folder.IsTaken(name); n++)
            name = $"{stem}-{n}{extension}";
        return name;
    }

    public static string ModeName(BattleMode mode) => mode switch
    {
        BattleMode.CenterPlanetPve => "pve",
        BattleMode.CenterPlanetPvp => "pvp",
        BattleMode.Tutorial => "tutorial",
        BattleMode.Demo => "demo",
        _ => mode.ToString().ToLowerInvariant(),
    };

    /// <summary>The start and mode a name made by <see cref="NewFileName"/> tells.</summary>
    public static bool TryParseName(string fileName, out DateTime startedAt, out BattleMode mode)
    {
        mode = BattleMode.CenterPlanetPve;
        startedAt = default;
        string bare = Path.GetFileNameWithoutExtension(fileName);
        if (bare.Length < 21 || bare[19] != '_'
            || !DateTime.TryParseExact(bare[..19], "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out startedAt))
            return false;
        string modeName = bare[20..];
        int dash = modeName.IndexOf('-');
        if (dash >= 0) modeName = modeName[..dash];
        foreach (BattleMode candidate in Enum.GetValues<BattleMode>())
        {
            if (ModeName(candidate) == modeName)
            {
                mode = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the replay's file; flushed to the disk only when asked (the final write of a battle).</summary>
    public void Write(string fileName, BattleReplay replay, bool flushToDisk)
    {
        _folder.WriteBytesAtomic(fileName, ReplayJsonWriter.Write(replay), flushToDisk);
    }

    /// <summary>Writes a replay file that came from elsewhere (the game server) as it is, flushed to the disk.</summary>
    public void WriteDownloaded(string fileName, byte[] bytes) => _folder.WriteBytesAtomic(fileName, bytes, flushToDisk: true);

    /// <summary>The replay files, newest first.</summary>
    public List<string> ListNewestFirst()
    {
        if (!Directory.Exists(_folder.path))
            return new List<string>();
        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(_folder.path, "*" + extension))
        {
            string name = Path.GetFileName(file);
            // A half-written file of a write in progress starts with a dot and does not end in .json.
            if (!name.StartsWith('.'))
                names.Add(name);
        }
        names.Sort(CompareNewestFirst);
        return names;
    }

    /// <summary>Deletes the oldest files beyond <see cref="keepCount"/>; one that cannot be deleted now is left for the next time.</summary>
    public void Prune()
    {
        List<string> names = ListNewestFirst();
        for (int i = keepCount; i < names.Count; i++)
        {
            try
            {
                _folder.Delete(names[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>By name, the start's date and time; "-2" after the same second sorts after the plain one.</summary>
    private static int CompareNewestFirst(string a, string b)
    {
        int byStem = string.CompareOrdinal(Stem(b), Stem(a));
        return byStem != 0 ? byStem : SameSecondNumber(b).CompareTo(SameSecondNumber(a));
    }

    private static string Stem(string name) => name.Length >= 19 ? name[..19] : name;

    private static int SameSecondNumber(string name)
    {
        string bare = Path.GetFileNameWithoutExtension(name);
        int dash = bare.LastIndexOf('-');
        return dash > 19 && int.TryParse(bare.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1;
    }
}
