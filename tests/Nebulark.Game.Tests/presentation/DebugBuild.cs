using System.Reflection;
using Nebulark.Game.Client;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// Whether the game was built for Debug, where the world guard runs. The guard hashes the world twice
/// a frame, so a Release build compiles its calls out and its tests have nothing to catch there.
/// </summary>
internal static class DebugBuild
{
    public static readonly string? skipReason =
        typeof(WorldGuard).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug"
            ? null
            : "the world guard runs in Debug builds only, and this game was built for Release";
}
