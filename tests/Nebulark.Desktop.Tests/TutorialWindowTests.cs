namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class TutorialWindowTests
{
    readonly WindowSession _session;

    public TutorialWindowTests(WindowSession session) => _session = session;

    [WindowFact]
    public void The_tutorial_opens_with_the_glove_beside_the_home_planet_and_the_rest_of_the_field_dark()
    {
        using var game = new GameProcess();
        string shot = game.PathOf("tutorial.png");

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--battle", "tutorial", "--frames", "45", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        PngImage image = PngImage.Read(shot);
        // The home planet is drawn at (270, 800) with its count on it; the pale glove lies below and to
        // the right of the count, clear of it.
        int glove = CountBright(image, 280, 812, 380, 910);
        Assert.True(glove > 300, $"only {glove} glove pixels beside the home planet");
        Assert.True(CountBright(image, 262, 793, 278, 807) < 80, "the count of the home planet is covered");
        // Every other planet is hidden: the field left and right of home shows no planet rims or counts.
        Assert.True(CountBright(image, 60, 600, 200, 760, threshold: 160) < 20, "a planet shows where planet 4 is hidden");
        Assert.True(CountBright(image, 340, 600, 480, 760, threshold: 160) < 20, "a planet shows where planet 6 is hidden");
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
