using Nebulark.Platform.Core;

namespace Nebulark.Platform.Services;

/// <summary>A crash log kept in memory for tests and headless runs to inspect.</summary>
public sealed class MemoryCrashReporter : ICrashReporter
{
    readonly object _gate = new();
    readonly List<string> _lines = new();

    public IReadOnlyList<string> lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Log(string line)
    {
        lock (_gate) _lines.Add(line);
    }
}
