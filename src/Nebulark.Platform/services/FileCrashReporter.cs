/*
 * Writes each crash log line as a JSON object through JsonLinesFile, which adds the time and
 * counts a line it cannot write instead of throwing, so logging an error does not raise another.
 */
using Nebulark.Platform.Core;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>The crash log kept on this machine as JSON lines ("crash.jsonl"): {"time":…,"line":…}.</summary>
public sealed class FileCrashReporter : ICrashReporter
{
    public const string defaultFileName = "crash.jsonl";

    readonly JsonLinesFile _file;

    public FileCrashReporter(DataFolder folder, string fileName = defaultFileName, Func<DateTime>? utcNow = null)
    {
        _file = new JsonLinesFile(folder, fileName, utcNow);
    }

    public int failedLineCount => _file.failedLineCount;

    public void Log(string line) => _file.Append(writer => writer.WriteString("line", line));
}
