namespace Nebulark.Server.Tests.Ladder;

/// <summary>A test that needs Debian's chromium (scripts/test.sh installs it); skipped where there is none.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.path == null)
            Skip = "no chromium on this machine (apt-get install chromium)";
    }
}
