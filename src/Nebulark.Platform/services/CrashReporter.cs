using Nebulark.Platform.Core;

namespace Nebulark.Platform.Services;

/// <summary>
/// The crash log access point. The app sets <see cref="service"/> at start-up; lines logged before
/// that go nowhere. Lines pass through <see cref="SecretRedactor"/> first.
/// </summary>
public static class CrashReporter
{
    public static ICrashReporter? service;

    public static void Log(string line)
    {
        ICrashReporter? target = service;
        if (target == null) return;
        target.Log(SecretRedactor.Redact(line) ?? "");
    }
}
