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
