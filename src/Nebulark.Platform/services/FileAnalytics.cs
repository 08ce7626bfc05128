/*
 * Turns analytics calls into lines of one log file. Each method hands JsonLinesFile a callback
 * that writes its own members; JsonLinesFile opens the object, puts "time" first, closes it and
 * appends the line, counting I/O failures instead of throwing them. The "kind" member tells the
 * shapes of line apart.
 */
using System.Text.Json;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>
/// Analytics kept on this machine as JSON lines ("analytics.jsonl" in the data folder), one of:
/// {"time":…,"kind":"event","name":…,"parameters":{…}}, {"time":…,"kind":"userProperty","name":…,"value":…},
/// {"time":…,"kind":"userId","value":…}.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string defaultFileName = "analytics.jsonl";

    readonly JsonLinesFile _file;

    public FileAnalytics(DataFolder folder, string fileName = defaultFileName, Func<DateTime>? utcNow = null)
    {
        _file = new JsonLinesFile(folder, fileName, utcNow);
    }

    public int failedLineCount => _file.failedLineCount;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Append runs the callback before it returns, so the caller's list is read during this
        // call and needs no copy.
        _file.Append(writer =>
        {
            writer.WriteString("kind", "event");
            writer.WriteString("name", name);
            writer.WriteStartObject("parameters");
            foreach (AnalyticsParameter p in parameters)
            {
                // A null text is written as JSON null, so the parameter's name still appears in
                // the line.
                if (p.isNumber) writer.WriteNumber(p.name, p.number);
                else writer.WriteString(p.name, p.text);
            }
            writer.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        _file.Append(writer =>
        {
            writer.WriteString("kind", "userProperty");
            writer.WriteString("name", name);
            writer.WriteString("value", value);
        });
    }

    public void SetUserId(string? userId)
    {
        _file.Append(writer =>
        {
            writer.WriteString("kind", "userId");
            writer.WriteString("value", userId);
        });
    }
}
