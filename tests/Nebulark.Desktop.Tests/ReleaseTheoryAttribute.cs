namespace Nebulark.Desktop.Tests;

/// <summary>A table of cases over the release archives of several runtimes: skipped until all of them have been published.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute(params string[] rids) => Skip = ReleaseArchive.SkipReason(rids, needsWindow: false);
}
