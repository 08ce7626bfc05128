using System.Diagnostics;
using Nebulark.Game.App;
using Nebulark.Platform.Hosts;

namespace Nebulark.Desktop;

/// <summary>
/// "--headless": the whole game without a window, its frames paced by the wall clock at the game's
/// frame rate, so a client can play a real match against a real server from a script or a test.
/// </summary>
public static class HeadlessRun
{
    public static int Run(GameAppOptions gameOptions, DesktopOptions options)
    {
        using var host = new HeadlessHost();
        var app = new GameApp(host, gameOptions);
        app.Launch();
        double frameMs = 1000.0 / AppManager.targetFrameRate;
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; options.frames is not int frames || frame < frames; frame++)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // As in the window: a frame is at most a second long, real time follows the wall clock.
            host.Stall(Math.Max(now - last, 1.0) / 1000.0);
            last = now;
            if (Program.BattleIsOver(options, app) || ShutdownSignal.requested)
                break;
            double spare = frameMs - (clock.Elapsed.TotalMilliseconds - now);
            if (spare > 1.0)
                Thread.Sleep(TimeSpan.FromMilliseconds(spare));
        }
        return 0;
    }
}
