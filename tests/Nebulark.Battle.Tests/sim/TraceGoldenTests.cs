/*
 * Compares whole battle traces with committed ones, line by line. Scenarios lists the scenario
 * files, and each name leads through SimTestFiles to both the input and its golden trace. Run is
 * the way into the command line for these tests and for SimErrorTests.
 */
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

/// <summary>
/// The committed traces were written with the literal collision step and checked against the rules;
/// any change to a line is a change to the battle.
/// </summary>
public class TraceGoldenTests
{
    /// <summary>
    /// A new scenario file becomes a test row by itself and needs a .trace file of the same name
    /// beside it. Sorting is needed because the file system gives no fixed order.
    /// </summary>
    public static TheoryData<string> Scenarios()
    {
        var names = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(SimTestFiles.scenarioDirectory, "*.json").Order(StringComparer.Ordinal))
            names.Add(Path.GetFileNameWithoutExtension(path));
        return names;
    }

    [Fact]
    public void EveryModeHasAScenario()
    {
        var modes = new HashSet<string>();
        foreach (string path in Directory.GetFiles(SimTestFiles.scenarioDirectory, "*.json"))
            modes.Add(ScenarioReader.ReadFile(path).mode.ToString());
        Assert.Equal(new[] { "CenterPlanetPve", "CenterPlanetPvp", "Demo", "Tutorial" }, modes.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void TraceMatchesTheGoldenTrace(string name)
    {
        (int exitCode, string output, string errors) = Run("trace", SimTestFiles.Scenario(name));
        Assert.Equal("", errors);
        Assert.Equal(0, exitCode);
        AssertSameLines(File.ReadAllText(SimTestFiles.GoldenTrace(name)), output);
    }

    /// <summary>
    /// The normal step, a repeat of it and the --reference step must agree to the last character,
    /// hash included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void ReferenceStepAndRepeatedRunsGiveTheSameTraceAndHash(string name)
    {
        string path = SimTestFiles.Scenario(name);
        (_, string first, _) = Run("trace", path, "--hash");
        (_, string second, _) = Run("trace", path, "--hash");
        (_, string reference, _) = Run("trace", path, "--hash", "--reference");

        Assert.Equal(first, second);
        Assert.Equal(first, reference);
        // The text ends in a line feed, so the split leaves an empty last entry with the hash line
        // before it. Dropping both and adding one line feed gives back the plain trace.
        string[] lines = first.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.Matches("^hash [0-9a-f]{16}$", lines[^2]);
        AssertSameLines(File.ReadAllText(SimTestFiles.GoldenTrace(name)), string.Join('\n', lines[..^2]) + "\n");
    }

    [Fact]
    public void TraceUsesLineFeedsAndHexFloatBits()
    {
        (_, string output, _) = Run("trace", SimTestFiles.Scenario("pve-streams"));
        Assert.DoesNotContain('\r', output);
        Assert.StartsWith("init planet 1 Player1 10 2 00000000 c1200000 ", output);
        Assert.Contains("\ninit planet 3 Neutral 50 4 00000000 00000000 - - 1\n", output);
    }

    /// <summary>
    /// Fixed line feeds keep the captured text equal to the golden files on every platform.
    /// </summary>
    internal static (int exitCode, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int exitCode = SimCommandLine.Run(args, output, errors);
        return (exitCode, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Stops at the first differing line and names it, which says more than a comparison of two
    /// long strings.
    /// </summary>
    private static void AssertSameLines(string expected, string actual)
    {
        string[] e = expected.Split('\n');
        string[] a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
        {
            if (e[i] != a[i])
                Assert.Fail($"line {i + 1}: expected \"{e[i]}\", got \"{a[i]}\"");
        }
        // Reached when the shared lines agree; catches a trace that is merely the beginning of the
        // other.
        Assert.Equal(e.Length, a.Length);
    }
}
