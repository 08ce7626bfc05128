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
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Nebulark: ", line);
        Assert.Contains("usage: Nebulark", line);
    }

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
