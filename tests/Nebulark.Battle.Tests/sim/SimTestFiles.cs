using System.Runtime.CompilerServices;

namespace Nebulark.Battle.Tests;

/// <summary>Finds the committed scenario files next to this source file, wherever the tree is checked out.</summary>
internal static class SimTestFiles
{
    public static string scenarioDirectory { get; } = Path.Combine(SourceDirectory(), "scenarios");

    public static string Scenario(string name) => Path.Combine(scenarioDirectory, name + ".json");

    public static string GoldenTrace(string name) => Path.Combine(scenarioDirectory, name + ".trace");

    private static string SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
