
namespace Nebulark.Desktop.Tests;

/// <summary>A test of the real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSession.unavailableReason != null)
            Skip = WindowSession.unavailableReason;
    }
}
