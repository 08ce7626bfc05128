namespace Nebulark.Game.Tests.Presentation;

/// <summary>A table of cases for a check that exists in Debug builds only: skipped, with the reason, in a Release build.</summary>
public sealed class DebugBuildTheoryAttribute : TheoryAttribute
{
    public DebugBuildTheoryAttribute() => Skip = DebugBuild.skipReason;
}
