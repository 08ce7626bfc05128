/*
 * Starts the real executable with options or surroundings that must make it fail, and checks the
 * exit code together with what it prints. Code 2 stands for a bad command line, code 1 for a run
 * that was accepted but could not be carried out. Each test has its own GameProcess, whose folder
 * is deleted at the end.
 */
namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class CommandLineProcessTests
{
    readonly WindowSession _session;

    public CommandLineProcessTests(WindowSession session) => _session = session;

    [Theory]
    [InlineData("--battle", "duel")]
    [InlineData("--frames")]
    [InlineData("--script", "no-such-file.script")]
    public void A_bad_option_exits_with_code_2_and_one_line_of_usage(params string[] args)
    {
        using var game = new GameProcess();

        (int exitCode, string output) = game.Run(_session, args);

        Assert.Equal(2, exitCode);
        // Single fails on no line as well as on a second one, so a stack trace after the message
        // would be caught.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Nebulark: ", line);
        Assert.Contains("usage: Nebulark", line);
    }

    [Fact]
    public void A_screenshot_into_a_folder_is_a_bad_option()
    {
        using var game = new GameProcess();

        (int exitCode, string output) = game.Run(_session, "--frames", "2", "--screenshot", game.folder);

        Assert.Equal(2, exitCode);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Nebulark: --screenshot {game.folder} is a folder, not a file.", line);
    }

    [Theory]
    [InlineData("--frames", "2", "--screenshot", "/proc/nebulark-shot.png")]
    [InlineData("--script", "shot.script")]
    public void A_screenshot_that_cannot_be_written_ends_with_code_1_and_one_line(params string[] args)
    {
        // Elsewhere the test passes without checking anything, because it relies on /proc refusing
        // new files.
        if (!OperatingSystem.IsLinux()) return;
        using var game = new GameProcess();
        // Only the second case reads this script; its bare name resolves because the game's
        // working directory is this same folder.
        File.WriteAllText(game.PathOf("shot.script"), "wait 50\nshot /proc/nebulark-shot.png\n");

        (int exitCode, string output) = game.Run(_session, args);

        Assert.Equal(1, exitCode);
        // The sound library may talk about a missing sound card; the game itself says one line.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Nebulark: ", StringComparison.Ordinal));
        Assert.StartsWith("Nebulark: the screenshot /proc/nebulark-shot.png could not be written: ", line);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    /// <summary>
    /// The display number goes in through the DISPLAY variable in place of the session's own, so
    /// the session is not used here.
    /// </summary>
    [Fact]
    public void A_display_that_cannot_be_reached_exits_with_code_1_and_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = new GameProcess();

        (int exitCode, string output) = game.RunOn(":4999", "--frames", "3", "--screenshot", game.PathOf("never.png"));

        Assert.Equal(1, exitCode);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Nebulark: the window could not be opened: the display :4999 cannot be reached", line);
        Assert.False(File.Exists(game.PathOf("never.png")));
    }
}
