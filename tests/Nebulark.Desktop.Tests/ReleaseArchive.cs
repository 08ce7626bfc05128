namespace Nebulark.Desktop.Tests;

/// <summary>
/// The archives `bash scripts/publish.sh` leaves in artifacts/releases/ of this checkout. Publishing
/// every platform takes minutes, so the tests of them run only where the archives have been made.
/// </summary>
internal static class ReleaseArchive
{
    static readonly string? repository = FindRepository();

    /// <summary>The newest archive for the runtime (linux-x64, win-x64, osx-x64, osx-arm64), or null.</summary>
    public static string? Find(string rid)
    {
        string? folder = repository == null ? null : Path.Combine(repository, "artifacts", "releases");
        if (folder == null || !Directory.Exists(folder)) return null;
        return Directory.GetFiles(folder, $"Nebulark-*-{rid}.*")
            .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }

    public static string Require(string rid) => Find(rid) ?? throw new InvalidOperationException($"no release archive for {rid}");

    /// <summary>Why a test of these archives cannot run here, or null when it can.</summary>
    public static string? SkipReason(IEnumerable<string> rids, bool needsWindow)
    {
        string[] missing = rids.Where(rid => Find(rid) == null).ToArray();
        if (missing.Length > 0)
            return $"no release archive for {string.Join(", ", missing)} in artifacts/releases (bash scripts/publish.sh makes them)";
        if (!needsWindow) return null;
        // The game in an archive runs only on its own system: the Linux one here, under X.
        return OperatingSystem.IsLinux() ? WindowSession.unavailableReason : "the published game is started only on Linux";
    }

    static string? FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Nebulark.slnx"))) return folder.FullName;
        return null;
    }
}
