namespace Nebulark.Game.Tests.Presentation;

/// <summary>A test of a check that exists in Debug builds only: skipped, with the reason, in a Release build.</summary>
public sealed class DebugBuildFactAttribute : FactAttribute
{
    public DebugBuildFactAttribute() => Skip = DebugBuild.skipReason;
}
