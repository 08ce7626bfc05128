using System.Net;
using System.Net.Sockets;

namespace Nebulark.Desktop.Tests;

/// <summary>What a newcomer gets on one machine: two windows, no server started by hand, one match between them.</summary>
[Collection(WindowCollection.name)]
public sealed class TwoWindowsTests : IDisposable
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(150);

    readonly WindowSession _session;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-windows-" + Guid.NewGuid().ToString("N"));

    public TwoWindowsTests(WindowSession session)
    {
        _session = session;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [WindowFact]
    public void The_first_window_runs_the_server_and_the_second_finds_it_for_one_match()
    {
        string serverUrl = $"http://127.0.0.1:{FreeLoopbackPort()}/";
        // The window that holds the server stays open past its battle, so the other can report its end.
        string script = Path.Combine(_folder, "linger.script");
        File.WriteAllText(script, "wait 70000\nquit\n");
        using var first = new MatchClient(_folder, "first", serverUrl, _session.display, ["--giveup-after", "10000", "--script", script]);
        // The second window looks for the server once the first one has opened it.
        for (int i = 0; i < 300 && !first.output.Contains("game server: running in this window"); i++)
            Thread.Sleep(100);
        using var second = new MatchClient(_folder, "second", serverUrl, _session.display, ["--quit-after-battle"]);

        bool secondExited = second.WaitForExit(battleBound), firstExited = first.WaitForExit(battleBound);
        Assert.True(firstExited && secondExited, $"first exited: {firstExited}\n{first.Tail()}\nsecond exited: {secondExited}\n{second.Tail()}");

        Assert.Equal((0, 0), (first.exitCode, second.exitCode));
        Assert.Contains("game server: running in this window", first.output);
        Assert.DoesNotContain("game server: running in this window", second.output);
        PvpMatchTests.AssertSameWorlds(first.Hashes(), second.Hashes());
        Assert.True(Directory.Exists(Path.Combine(first.dataDir, "server")));
    }

    /// <summary>
    /// The window that runs the server is closed mid-battle: its process stays, without a window,
    /// while the other window's battle polls through the server, and that battle plays on to its end.
    /// </summary>
    [WindowFact]
    public void Closing_the_window_that_runs_the_server_mid_battle_lets_the_other_windows_battle_play_on()
    {
        string serverUrl = $"http://127.0.0.1:{FreeLoopbackPort()}/";
        string firstShot = Path.Combine(_folder, "server-window-before-closing.png");
        string secondShot = Path.Combine(_folder, "other-window-after-the-close.png");
        string firstScript = Path.Combine(_folder, "close.script"), secondScript = Path.Combine(_folder, "watch.script");
        File.WriteAllText(firstScript, $"wait 20000\nshot {firstShot}\nquit\n");
        File.WriteAllText(secondScript, $"wait 30000\nshot {secondShot}\nwait 120000\nquit\n");
        using var first = new MatchClient(_folder, "first", serverUrl, _session.display, ["--script", firstScript]);
        for (int i = 0; i < 300 && !first.output.Contains("game server: running in this window"); i++)
            Thread.Sleep(100);
        using var second = new MatchClient(_folder, "second", serverUrl, _session.display, ["--giveup-after", "40000", "--quit-after-battle", "--script", secondScript]);

        bool secondExited = second.WaitForExit(battleBound), firstExited = first.WaitForExit(battleBound);
        Assert.True(firstExited && secondExited, $"first exited: {firstExited}\n{first.Tail()}\nsecond exited: {secondExited}\n{second.Tail()}");

        Assert.Equal((0, 0), (first.exitCode, second.exitCode));
        Assert.Contains("game server: kept running for a battle of another window", first.output);
        // The first window left while its battle was still on: the other's went on past that point to its end.
        int firstLast = first.Hashes().Keys.Max(), secondLast = second.Hashes().Keys.Max();
        Assert.True(secondLast >= 40000 && firstLast < 40000, $"first to {firstLast} ms, second to {secondLast} ms");
        Assert.Contains("api/battle/complete", second.output);
        Assert.DoesNotContain("cannot go on", second.output);
        // The other window still draws its battle after the close.
        PngImage after = PngImage.Read(secondShot);
        Assert.Equal((540, 960), (after.width, after.height));
    }
}
