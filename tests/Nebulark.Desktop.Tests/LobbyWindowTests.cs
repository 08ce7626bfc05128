/*
 * Drives the built game through one scripted lobby visit and judges it by two screenshots. The
 * script photographs the first page, drags sideways, photographs again and quits; only then are
 * the pictures read. Single pixels and a count of gold ones stand in for recognising the pages, so
 * the coordinates hold only for the layout they were taken from.
 */
namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class LobbyWindowTests
{
    readonly WindowSession _session;

    public LobbyWindowTests(WindowSession session) => _session = session;

    [WindowFact]
    public void The_lobby_opens_on_its_home_page_and_a_mouse_flick_moves_to_the_next_page()
    {
        using var game = new GameProcess();
        string home = game.PathOf("home.png"), next = game.PathOf("next.png");
        // The drag runs leftwards along y 820, from x 450 to x 150; the wait after it lets the
        // page change finish before the second shot.
        File.WriteAllText(game.PathOf("flick.script"), $"""
            wait 1000
            shot {home}
            drag 450 820 150 820 150
            wait 1200
            shot {next}
            quit
            """);

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--lobby", "--script", game.PathOf("flick.script"));

        Assert.True(exitCode == 0, output);
        // The home page's blue battle button against the computer.
        (byte r, byte g, byte b) = PngImage.Read(home)[100, 600];
        Assert.True(b > 200 && r < 120, $"no battle button on the home page: {r},{g},{b}");
        // The next page has no such button there, and its gold "coming soon" line shows instead.
        PngImage after = PngImage.Read(next);
        (r, g, b) = after[100, 600];
        Assert.False(b > 200 && r < 120, "the home page is still in view");
        Assert.True(CountGold(after, 150, 660, 390, 715) > 150, "no coming-soon line on the next page");
    }

    /// <summary>
    /// Counts pixels with x0 &lt;= x &lt; x1 and y0 &lt;= y &lt; y1; low blue is what separates
    /// gold from white text.
    /// </summary>
    static int CountGold(PngImage image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (r > 200 && g > 160 && b < 130) count++;
            }
        return count;
    }
}
