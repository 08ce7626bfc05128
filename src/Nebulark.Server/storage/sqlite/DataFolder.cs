namespace Nebulark.Server.Storage.Sqlite;

/// <summary>
/// The server's data folder and its SQLite files, readable by the server's own user only (0700 and
/// 0600) whatever the umask: they hold token and password hashes. SQLite gives a database's journal
/// and WAL files the mode of the database file, so creating that one 0600 covers them.
/// </summary>
public static class DataFolder
{
    private const UnixFileMode folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (0700) if need be and checks that files can be made in it.</summary>
    /// <exception cref="ArgumentException">The folder cannot be made or written; the message says why.</exception>
    public static void Prepare(string dataDir)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dataDir);
            }
            else
            {
                Directory.CreateDirectory(dataDir, folderMode);
                File.SetUnixFileMode(dataDir, folderMode);
            }
            string probe = Path.Combine(dataDir, ".write-check-" + Environment.ProcessId);
            using (OwnerOnly(probe, FileMode.Create)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the data folder {dataDir} cannot be written ({e.Message})");
        }
    }

    /// <summary>Creates the database file 0600 before SQLite opens it, or brings an existing one to 0600.</summary>
    public static void PrepareFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (File.Exists(path))
        {
            foreach (string file in (string[])[path, path + "-wal", path + "-shm", path + "-journal"])
                if (File.Exists(file))
                    File.SetUnixFileMode(file, fileMode);
            return;
        }
        using (OwnerOnly(path, FileMode.CreateNew)) { }
    }

    private static FileStream OwnerOnly(string path, FileMode mode) =>
        OperatingSystem.IsWindows()
            ? new FileStream(path, mode, FileAccess.Write)
            : new FileStream(path, new FileStreamOptions { Mode = mode, Access = FileAccess.Write, UnixCreateMode = fileMode });
}
