using System.Text;

namespace Nebulark.Platform.Storage;

/// <summary>
/// The per-user data folder: the saved account, device settings and local logs live here.
/// Writes are atomic (temp file in the same folder, flushed, then renamed over the old file), so a
/// crash or a full disk half-way through a save never destroys the previous file. Files are private
/// to the user where the OS has modes, since the account record carries the server's secret token.
/// </summary>
public sealed class DataFolder
{
    public string path { get; }

    public DataFolder(string path_)
    {
        path = Path.GetFullPath(path_);
    }

    /// <summary>The default folder: $XDG_DATA_HOME/Nebulark on Linux, the OS's local app data elsewhere.</summary>
    public static DataFolder Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return new DataFolder(Path.Combine(root, "Nebulark"));
    }

    /// <summary>Full path of a file in the folder; a name that would leave the folder is refused.</summary>
    public string FilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: {fileName}", nameof(fileName));
        return Path.Combine(path, fileName);
    }

    public bool Exists(string fileName) => File.Exists(FilePath(fileName));

    /// <summary>The file's text, or null when it does not exist.</summary>
    public string? ReadText(string fileName)
    {
        string file = FilePath(fileName);
        return File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : null;
    }

    public void WriteTextAtomic(string fileName, string text)
    {
        EnsureFolder();
        string file = FilePath(fileName);
        string temp = Path.Combine(path, $".{fileName}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Appends one line (analytics and crash logs); creates the file private to the user.</summary>
    public void AppendLine(string fileName, string line)
    {
        EnsureFolder();
        string file = FilePath(fileName);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows() && !File.Exists(file))
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(file, options);
        stream.Write(new UTF8Encoding(false).GetBytes(line + "\n"));
    }

    public void Delete(string fileName)
    {
        string file = FilePath(fileName);
        if (File.Exists(file)) File.Delete(file);
    }

    void EnsureFolder()
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
