namespace Nebulark.Platform;

/// <summary>Keeps the lines that explain a crash or an error dialog after the fact.</summary>
public interface ICrashReporter
{
    void Log(string line);
}
