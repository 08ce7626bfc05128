namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class IntroWindowTests
{
    readonly WindowSession _session;

    public IntroWindowTests(WindowSession session) => _session = session;

    [WindowFact]
    public void The_first_frames_show_the_title_over_the_intro_and_the_version_line()
    {
        using var game = new GameProcess();
        game.SeedReturningGuest();
        string shot = game.PathOf("intro.png");

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--frames", "60", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        PngImage image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.width, image.height));

        // Not a blank frame: many different colours across the window.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.height; y += 4)
            for (int x = 0; x < image.width; x += 4)
                colours.Add(image[x, y]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");

        // The title is drawn in near-white in the upper half, centred; the top corners stay dark.
        Assert.True(CountBright(image, 120, 220, 420, 300) > 400, "no title pixels");
        Assert.True(CountBright(image, 0, 0, 60, 60) == 0, "bright pixels in the corner");
        // The status line in the bottom right corner.
        Assert.True(CountBright(image, 400, 930, 540, 960, threshold: 90) > 20, "no version line");
    }

    [WindowFact]
    public void Escape_asks_whether_to_quit_and_its_ok_closes_the_game()
    {
        using var game = new GameProcess();
        game.SeedReturningGuest();
        string asked = game.PathOf("asked.png"), after = game.PathOf("after.png");
        // In English both buttons have their narrowest width: OK sits left of the window's centre line.
        File.WriteAllText(game.PathOf("quit.script"), $"""
            wait 1000
            key Escape
            wait 300
            shot {asked}
            click 198 505
            wait 3000
            shot {after}
            """);

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--script", game.PathOf("quit.script"));

        Assert.True(exitCode == 0, output);
        PngImage image = PngImage.Read(asked);
        // The OK button's blue under the click point.
        (byte r, byte g, byte b) = image[198, 505];
        Assert.True(b > 200 && r < 120, $"no OK button at the click point: {r},{g},{b}");
        Assert.False(File.Exists(after), "the game went on after OK");
    }

    [WindowFact]
    public void A_first_start_asks_for_the_terms_with_both_links_in_yellow_and_ok_goes_on()
    {
        using var game = new GameProcess();
        string asked = game.PathOf("terms.png"), after = game.PathOf("after.png");
        File.WriteAllText(game.PathOf("terms.script"), $"""
            wait 1500
            shot {asked}
            click 270 568
            wait 500
            shot {after}
            """);

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--script", game.PathOf("terms.script"));

        Assert.True(exitCode == 0, output);
        PngImage image = PngImage.Read(asked);
        // The two link lines in yellow under the notice, the OK button's blue under the click point.
        Assert.True(CountYellow(image, 150, 455, 390, 520) > 150, "no yellow links");
        (byte r, _, byte b) = image[270, 568];
        Assert.True(b > 200 && r < 120, $"no OK button at the click point: {r},{b}");
        Assert.Contains("\"termsAgree\": true", File.ReadAllText(Path.Combine(game.dataFolder, "DeviceSaveData.json")));
        Assert.True(CountYellow(PngImage.Read(after), 150, 455, 390, 520) < 20, "the terms stayed after OK");
    }

    static int CountYellow(PngImage image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (r > 180 && g > 180 && b < 100) count++;
            }
        return count;
    }

    static int CountBright(PngImage image, int x0, int y0, int x1, int y1, int threshold = 200)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (r > threshold && g > threshold && b > threshold) count++;
            }
        return count;
    }
}
