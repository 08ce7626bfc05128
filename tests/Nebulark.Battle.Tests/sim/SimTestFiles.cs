using System.Runtime.CompilerServices;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

/// <summary>Finds the committed scenario files next to this source file, wherever the tree is checked out.</summary>
internal static class SimTestFiles
{
    public static string scenarioDirectory { get; } = Path.Combine(SourceDirectory(), "scenarios");

    public static string Scenario(string name) => Path.Combine(scenarioDirectory, name + ".json");

    public static string GoldenTrace(string name) => Path.Combine(scenarioDirectory, name + ".trace");

    private static string SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
