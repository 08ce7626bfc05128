namespace Nebulark.Platform.Tests.Window;

/// <summary>A test that opens a real window: it runs where there is a display (a desktop, or the virtual screen of the test script).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under Xvfb)";
    }
}
