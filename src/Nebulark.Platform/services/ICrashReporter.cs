using Nebulark.Platform.Core;

namespace Nebulark.Platform.Services;

/// <summary>Keeps the lines that explain a crash or an error dialog after the fact.</summary>
public interface ICrashReporter
{
    void Log(string line);
}
