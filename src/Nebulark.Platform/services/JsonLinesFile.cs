using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>
/// A log file of one JSON object per line in the data folder. A log that cannot be written (a full
/// disk, a folder that vanished) must never take the game down with it, so write failures are only
/// noted on stderr, once per file.
/// </summary>
internal sealed class JsonLinesFile
{
    static readonly JsonWriterOptions writerOptions = new()
    {
        // Keeps names and Korean texts readable in the file; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    readonly DataFolder _folder;
    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();
    bool _reportedFailure;

    public string fileName { get; }

    /// <summary>Lines that could not be written.</summary>
    public int failedLineCount { get; private set; }

    public JsonLinesFile(DataFolder folder, string fileName_, Func<DateTime>? utcNow = null)
    {
        _folder = folder;
        fileName = fileName_;
        _folder.FilePath(fileName_); // refuses a name that would leave the folder, now rather than at the first line
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Appends one object: "time" (UTC, ISO 8601) first, then what <paramref name="writeMembers"/> writes.</summary>
    public void Append(Action<Utf8JsonWriter> writeMembers)
    {
        string line;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writeMembers(writer);
            writer.WriteEndObject();
        }
        line = Encoding.UTF8.GetString(buffer.WrittenSpan);

        lock (_gate)
        {
            try
            {
                _folder.AppendLine(fileName, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failedLineCount++;
                if (_reportedFailure) return;
                _reportedFailure = true;
                // Not through Log: the crash log may be the very file that fails.
                Console.Error.WriteLine($"{fileName}에 기록하지 못했습니다: {e.Message}");
            }
        }
    }
}
