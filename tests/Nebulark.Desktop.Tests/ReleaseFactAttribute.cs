namespace Nebulark.Desktop.Tests;

/// <summary>A test of the release archive for one runtime: skipped, with the reason, until it has been published.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(string rid, bool needsWindow = false) => Skip = ReleaseArchive.SkipReason([rid], needsWindow);
}
