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

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public bool Exists(string fileName) => File.Exists(FilePath(fileName));

    /// <summary>Whether anything (a file, a folder, a link) stands at the name.</summary>
    public bool IsTaken(string fileName)
    {
        string file = FilePath(fileName);
        return File.Exists(file) || Directory.Exists(file) || new FileInfo(file).LinkTarget != null;
    }

    /// <summary>The file's text, or null when it does not exist.</summary>
    public string? ReadText(string fileName)
    {
        string file = FilePath(fileName);
        return File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : null;
    }

    /// <summary>
    /// The file's text, read strictly: at most <paramref name="maxBytes"/> bytes of well-formed UTF-8
    /// (a byte order mark is skipped). Null when nothing stands at the name.
    /// </summary>
    /// <exception cref="InvalidDataException">Longer than the bound, or not UTF-8.</exception>
    /// <exception cref="IOException">A folder or something else unreadable stands at the name.</exception>
    public string? ReadTextStrict(string fileName, int maxBytes)
    {
        string file = FilePath(fileName);
        if (!IsTaken(fileName)) return null;
        byte[] bytes;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
        {
            // The length a file reports is not trusted (a device never ends): read one byte past the bound at most.
            using var content = new MemoryStream();
            byte[] chunk = new byte[1 << 16];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (content.Length + read > maxBytes)
                    throw new InvalidDataException($"{fileName} is larger than {maxBytes} bytes");
                content.Write(chunk, 0, read);
            }
            bytes = content.ToArray();
        }
        ReadOnlySpan<byte> text = bytes;
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (text.StartsWith(byteOrderMark))
            text = text[byteOrderMark.Length..];
        try
        {
            return strictUtf8.GetString(text);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{fileName} is not UTF-8 text", e);
        }
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="fileName"/> (a file, a folder, a link) to
    /// <paramref name="newName"/>, leaving its content as it was; false when <paramref name="newName"/>
    /// is already taken.
    /// </summary>
    public bool MoveAside(string fileName, string newName)
    {
        string from = FilePath(fileName);
        string to = FilePath(newName);
        if (IsTaken(newName)) return false;
        try
        {
            if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget == null)
                Directory.Move(from, to);
            else
                File.Move(from, to, overwrite: false);
            return true;
        }
        catch (IOException) when (IsTaken(newName))
        {
            // Taken in between by someone else.
            return false;
        }
    }

    /// <summary>Writes a new file private to the user; false when the name is already taken (nothing is overwritten).</summary>
    public bool WriteNewFile(string fileName, ReadOnlySpan<byte> bytes)
    {
        EnsureFolder();
        string file = FilePath(fileName);
        if (IsTaken(fileName)) return false;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream stream;
        try
        {
            stream = new FileStream(file, options);
        }
        catch (IOException) when (IsTaken(fileName))
        {
            return false;
        }
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            return true;
        }
        catch
        {
            // A half-written copy (a full disk) is no copy.
            try { File.Delete(file); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes temporary files of <see cref="WriteTextAtomic"/> left behind by a process that was
    /// killed half-way through a save; those of a process still running are left alone.
    /// </summary>
    public void ClearStaleTemporaryFiles()
    {
        if (!Directory.Exists(path)) return;
        foreach (string temp in Directory.EnumerateFiles(path, ".*.tmp"))
        {
            if (TemporaryFileOwner(Path.GetFileName(temp)) is not int pid || IsRunning(pid)) continue;
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
    }

    static string TemporaryName(string fileName, int pid) => $".{fileName}.{pid}.tmp";

    /// <summary>The process id in a name made by <see cref="TemporaryName"/>, or null for any other name.</summary>
    static int? TemporaryFileOwner(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        string middle = name[1..^4];
        int dot = middle.LastIndexOf('.');
        if (dot <= 0) return null;
        return int.TryParse(middle.AsSpan(dot + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            ? pid
            : null;
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public void WriteTextAtomic(string fileName, string text) => WriteBytesAtomic(fileName, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces the file with the bytes at once. Without <paramref name="flushToDisk"/> the rename still
    /// keeps the old file or the new one whole when the game dies; only a power cut may lose the last write.
    /// </summary>
    public void WriteBytesAtomic(string fileName, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        EnsureFolder();
        string file = FilePath(fileName);
        string temp = Path.Combine(path, TemporaryName(fileName, Environment.ProcessId));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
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

    /// <summary>Creates the folder (private to the user) unless it is there.</summary>
    public void EnsureFolder()
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
