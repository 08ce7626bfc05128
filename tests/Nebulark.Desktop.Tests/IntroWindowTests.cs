namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class IntroWindowTests
{
    readonly WindowSession _session;

    public IntroWindowTests(WindowSession session) => _session = session;

    [WindowFact]
    public void A_returning_guest_names_the_new_account_and_gets_the_title_with_the_start_button()
    {
        using var game = new GameProcess();
        game.SeedReturningGuest();
        string named = game.PathOf("named.png"), shot = game.PathOf("intro.png");
        // Registration with the game server the window starts for itself, then the name popup.
        File.WriteAllText(game.PathOf("name.script"), $"""
            wait 2500
            shot {named}
            click 270 445
            type Window_Pilot
            click 270 600
            wait 2000
            shot {shot}
            """);

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--script", game.PathOf("name.script"));

        Assert.True(exitCode == 0, output);
        // The name popup's OK button, in blue, before the name is given.
        (byte nr, _, byte nb) = PngImage.Read(named)[270, 600];
        Assert.True(nb > 200 && nr < 120, $"no name popup: {nr},{nb}");
        Assert.Contains("\"accountName\": \"Window_Pilot\"", File.ReadAllText(Path.Combine(game.dataFolder, "AccountSaveData.json")));
        PngImage image = PngImage.Read(shot);
        // The start button's blue between the title and the field, left of its caption.
        (byte sr, _, byte sb) = image[140, 430];
        Assert.True(sb > 200 && sr < 120, $"no start button: {sr},{sb}");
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
