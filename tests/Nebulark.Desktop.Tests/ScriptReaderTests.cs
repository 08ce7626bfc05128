/*
 * Pins down the script language that ScriptReader accepts: a good script is compared step by step
 * with the expected list, bad lines must raise a UsageException carrying their line number, and so
 * must a file that does not exist.
 */
using System.Numerics;
using Nebulark.Platform.Input;

namespace Nebulark.Desktop.Tests;

public sealed class ScriptReaderTests
{
    [Fact]
    public void Every_step_is_read_with_its_values_and_line()
    {
        List<ScriptStep> steps = ScriptReader.Read("""
            # warm up
            wait 500

            click 270 480
            drag 270 700.5 300 600 400
            key escape
            shot /tmp/my shots/a.png
            quit
            """);

        Assert.Equal(
            [
                new ScriptStep(ScriptStepKind.Wait, 2, ms: 500),
                new ScriptStep(ScriptStepKind.Click, 4, from: new Vector2(270f, 480f)),
                new ScriptStep(ScriptStepKind.Drag, 5, new Vector2(270f, 700.5f), new Vector2(300f, 600f), 400),
                new ScriptStep(ScriptStepKind.Key, 6, key: Key.Escape),
                new ScriptStep(ScriptStepKind.Shot, 7, file: "/tmp/my shots/a.png"),
                new ScriptStep(ScriptStepKind.Quit, 8),
            ],
            steps);
    }

    /// <summary>
    /// NaN and "key 1" matter because .NET's own float and enum parsing would accept them. The last
    /// case puts the error after a good line and a blank one, hence 3.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 1)]
    [InlineData("wait", 1)]
    [InlineData("wait -5", 1)]
    [InlineData("wait 1.5", 1)]
    [InlineData("click 10", 1)]
    [InlineData("click 10 ten", 1)]
    [InlineData("click 10 NaN", 1)]
    [InlineData("drag 1 2 3 4", 1)]
    [InlineData("key", 1)]
    [InlineData("key 1", 1)]
    [InlineData("key hyperspace", 1)]
    [InlineData("shot", 1)]
    [InlineData("quit now", 1)]
    [InlineData("wait 10\n\nclick 1", 3)]
    public void A_bad_line_is_reported_with_its_number(string script, int lineNumber)
    {
        UsageException error = Assert.Throws<UsageException>(() => ScriptReader.Read(script));
        // Only the prefix is fixed; the explanation after it may change freely.
        Assert.StartsWith($"script line {lineNumber}:", error.Message);
    }

    [Fact]
    public void A_missing_script_file_is_a_usage_error()
    {
        Assert.Throws<UsageException>(() => ScriptReader.ReadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".script")));
    }
}
