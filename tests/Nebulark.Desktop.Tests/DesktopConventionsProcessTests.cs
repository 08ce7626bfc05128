using Nebulark.Platform.Storage;
using Nebulark.Game.Data;

namespace Nebulark.Desktop.Tests;

/// <summary>The executable as a player's desktop meets it: the help and version, the icon files, full screen, the kept window.</summary>
[Collection(WindowCollection.name)]
public sealed class DesktopConventionsProcessTests
{
    readonly WindowSession _session;

    public DesktopConventionsProcessTests(WindowSession session) => _session = session;

    /// <summary>Answered whatever else the line holds, without a window (the display given cannot be reached).</summary>
    [Theory]
    [InlineData(new[] { "--version" }, "Nebulark 0.1.0")]
    [InlineData(new[] { "--lobby", "--version" }, "Nebulark 0.1.0")]
    [InlineData(new[] { "--help" }, "usage: Nebulark [options]")]
    [InlineData(new[] { "--frames", "oops", "--help" }, "usage: Nebulark [options]")]
    public void HelpAndVersionPrintAndExitWithZero(string[] args, string firstLine)
    {
        using var game = new GameProcess();

        (int exitCode, string output) = game.RunOn(":4999", args);

        Assert.Equal(0, exitCode);
        Assert.Equal(firstLine, output.Split('\n')[0]);
        if (firstLine.StartsWith("usage", StringComparison.Ordinal))
            Assert.Contains("--write-icons DIR", output);
    }

    [Fact]
    public void TheIconFilesAreWrittenAsPngsInTheIconThemeLayoutAndAsIcoAndIcns()
    {
        using var game = new GameProcess();

        (int exitCode, string output) = game.RunOn(":4999", "--write-icons", game.PathOf("icons"));

        Assert.Equal(0, exitCode);
        foreach (int size in IconFiles.sizes)
        {
            string path = game.PathOf(Path.Combine("icons", "hicolor", $"{size}x{size}", "apps", "nebulark.png"));
            Assert.Contains(path, output);
            PngImage png = PngImage.Read(path);
            Assert.Equal((size, size), (png.width, png.height));
        }
        // The Windows executable's icon: every size up to the largest an .ico keeps, each a PNG of its stated size.
        string ico = game.PathOf(Path.Combine("icons", "nebulark.ico"));
        Assert.Contains(ico, output);
        Assert.Equal(new[] { 16, 32, 48, 64, 128, 256 }.Select(s => (s, (s, s))), IconReader.ReadIco(File.ReadAllBytes(ico)));
        // The app bundle's icon: each element's PNG has the size its type stands for.
        string icns = game.PathOf(Path.Combine("icons", "nebulark.icns"));
        Assert.Contains(icns, output);
        Assert.Equal(
            new[] { ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024) }.Select(e => (e.Item1, (e.Item2, e.Item2))),
            IconReader.ReadIcns(File.ReadAllBytes(icns)));
    }

    [WindowFact]
    public void FullScreenSwitchesOnAndOffUnderTheVirtualScreenAndTheGameDrawsOn()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.PathOf("full.script"), $"""
            wait 1500
            key F11
            wait 800
            shot {game.PathOf("full.png")}
            key F11
            wait 800
            shot {game.PathOf("back.png")}
            quit
            """);

        (int exitCode, string output) = game.Run(_session, "--script", game.PathOf("full.script"));

        Assert.True(exitCode == 0, output);
        PngImage full = PngImage.Read(game.PathOf("full.png")), back = PngImage.Read(game.PathOf("back.png"));
        Assert.Equal((540, 960), (back.width, back.height));
        Assert.True(full.width >= 540 && full.height >= 960, $"{full.width}×{full.height}");
    }

    [WindowFact]
    public void AScriptedRunLeavesTheWindowPreferencesAlone()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.PathOf("quit.script"), "wait 300\nquit\n");

        (int exitCode, _) = game.Run(_session, "--script", game.PathOf("quit.script"));

        Assert.Equal(0, exitCode);
        Assert.False(File.Exists(game.PathOf(Path.Combine("data", DesktopPreferences.fileName))));
    }

    /// <summary>
    /// A player's run (no frames or script): the window moved and resized on the desktop and closed
    /// with the close button is stored as it was left, and the next start opens it there.
    /// </summary>
    [WindowFact]
    public void TheWindowsPlaceAndSizeAreKeptWhenItIsClosedAndComeBackAtTheNextStart()
    {
        using var game = new GameProcess();
        using var desktop = new X11Desktop(_session.display);
        // A server of the game's own, so a server another run left on the usual port is not met.
        string server = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        (int, int, int, int) left = (210, 35, 600, 900);

        using (GameRun first = game.Start(_session, "--server", server))
        {
            ulong window = WaitForWindow(desktop, first, server);
            desktop.MoveResize(window, 210, 35, 600, 900);
            Assert.Equal(left, desktop.Placement(window));
            desktop.Close(window);
            (int exitCode, string output) = first.WaitForExit();
            Assert.True(exitCode == 0, output);
        }
        DesktopPreferences kept = DesktopPreferences.Load(new DataFolder(game.dataFolder));
        Assert.Equal(((210, 35), (600, 900), false), (kept.windowPosition, kept.windowSize, kept.fullscreen));

        using GameRun second = game.Start(_session, "--server", server);
        ulong again = WaitForWindow(desktop, second, server);
        Assert.Equal(left, desktop.Placement(again));
        desktop.Close(again);
        Assert.Equal(0, second.WaitForExit().exitCode);
    }

    /// <summary>
    /// A logout or a session manager ends programs with SIGTERM: the game ends as if closed, with the
    /// window's place written, well before a session manager would lose patience and kill it.
    /// </summary>
    [WindowFact]
    public void SigtermEndsTheGameAsClosingItDoesWithItsSavesWritten()
    {
        using var game = new GameProcess();
        game.SeedReturningGuest();
        string server = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        using GameRun run = game.Start(_session, "--server", server);
        Assert.True(run.WaitForOutput($"game server: running in this window at {server}"), run.output);
        Thread.Sleep(1000);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", run.id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        bool exited = false;
        for (int i = 0; i < 100 && !exited; i++)
        {
            Thread.Sleep(100);
            exited = run.hasExited;
        }

        Assert.True(exited, "still running 10 s after SIGTERM: " + run.output);
        (int exitCode, string output) = run.WaitForExit();
        Assert.Equal(0, exitCode);
        Assert.Contains("Nebulark: ended by a signal", output);
        Assert.True(File.Exists(Path.Combine(game.dataFolder, DesktopPreferences.fileName)), output);
    }

    /// <summary>
    /// The game's window once the game has put it in place: the game starts its server after that
    /// (before, the window could still be moved by the game itself).
    /// </summary>
    static ulong WaitForWindow(X11Desktop desktop, GameRun game, string server)
    {
        if (!game.WaitForOutput($"game server: running in this window at {server}"))
            throw new InvalidOperationException("the game did not start its server: " + game.output);
        return desktop.FindWindow(game.id) ?? throw new InvalidOperationException("the game has no window");
    }
}
