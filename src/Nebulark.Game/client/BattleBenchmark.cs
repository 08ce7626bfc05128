using System.Diagnostics;
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Bench;
using Nebulark.Game.Resources;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;

namespace Nebulark.Game.Client;

/// <summary>
/// Measures the battle client under a heavy load: a center planet battle with the real driver,
/// views, effects and heads-up display, fed by <see cref="BenchShipLoad"/> until at least 2000
/// ships fly, then N frames timed with the frame-rate cap lifted. Every frame advances the world
/// by exactly one tick, as a client at 30 frames per second does. Prints the percentiles of the
/// frame time split into world ticks (with the event handlers), view updates and drawing, and ends
/// with one summary line.
/// </summary>
public sealed class BattleBenchmark : IDisposable
{
    public const int minShips = 2000;
    public const int targetShips = 2300;
    const int benchSeed = 20240611;
    const int fillFrameLimit = 3000;
    const float frameMs = Constants.logicalTimeDelta;

    /// <summary>Builds the battle on <paramref name="host"/>'s scene, runs <paramref name="frames"/> timed frames and prints the figures. Returns the exit code.</summary>
    public static int Run(IHost host, int frames, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "at least one frame");
        int previousFrameRate = SystemServices.targetFrameRate;
        var bench = new BattleBenchmark(host);
        try
        {
            SystemServices.targetFrameRate = 0;
            if (!bench.Fill())
            {
                output.WriteLine($"error: the load did not reach {minShips} ships in {fillFrameLimit} frames");
                return 1;
            }
            bench.Measure(frames);
            bench.Print(output);
            return 0;
        }
        finally
        {
            SystemServices.targetFrameRate = previousFrameRate;
            bench.Dispose();
        }
    }

    readonly IHost _host;
    readonly Node _root;
    readonly BattleManager _driver;
    readonly NetworkManager _network;
    readonly BenchFrameProbe _first;
    readonly BenchFrameProbe _last;
    readonly BenchShipLoad _load;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<double> _total = new();
    readonly List<double> _ticks = new();
    readonly List<double> _views = new();
    readonly List<double> _draw = new();
    long _shipFrames;
    int _minShips = int.MaxValue;
    double _tickMs;
    double _updateStartMs;
    double _updateEndMs;

    BattleBenchmark(IHost host)
    {
        _host = host;
        TextResources.LoadGameFont(host, 64);
        host.UploadAtlas(GameArt.atlas);
        Scene scene = host.scene;
        _first = scene.AddChild(new BenchFrameProbe("BenchFirst", OnFrameStart, null));
        _first.SetAsFirstSibling();
        _root = scene.AddChild(new Node("Bench") { size = Letterbox.referenceCanvasSize, pivot = System.Numerics.Vector2.Zero });
        Node managers = _root.AddChild(new Node("Managers"));
        Node world = _root.AddChild(new Node("World"));
        Node panels = _root.AddChild(new Node("Panels"));
        _last = scene.AddChild(new BenchFrameProbe("BenchLast", null, () => _updateEndMs = nowMs));

        _network = managers.AddChild(new NetworkManager());
        _driver = managers.AddChild(new BattleManager(new MusicSource(), 0f, _network));
        BattlePresentation presentation = BattlePresentation.Install(managers, world, panels, _driver);

        _network.SetMatchDataForDemo();
        _network.randomSeed = benchSeed;
        _driver.battleMode = BattleMode.CenterPlanetPve;
        _driver.aiDifficulty = AiDifficulty.Normal;
        _driver.StartBattle();
        presentation.ShowBattlePanel();
        // The load plays both sides; the bench keeps the clock itself, one tick per frame.
        _driver.player2AI?.Stop();
        _driver.player2AI = null;
        _network.EndServer();
        _network.serverPlayTime = ClientConstants.playDelayTime;
        _load = new BenchShipLoad(_driver.battleLogic!, targetShips);
    }

    BattleLogic world => _driver.battleLogic!;

    /// <summary>One frame's tick: the clock moves on 33 ms, the load tops up, the driver runs.</summary>
    void OnFrameStart()
    {
        _updateStartMs = nowMs;
        long start = Stopwatch.GetTimestamp();
        _network.serverPlayTime += Constants.logicalTimeDelta;
        _load.TopUp();
        _driver.ResealWorld();
        _driver.LogicalUpdate(Constants.logicalTimeDelta);
        _tickMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    void Frame()
    {
        switch (_host)
        {
            case RaylibHost window:
                window.RunFrame();
                break;
            case HeadlessHost headless:
                headless.Step(frameMs);
                break;
            default:
                throw new NotSupportedException($"the benchmark cannot run on {_host.GetType().Name}");
        }
    }

    bool Fill()
    {
        for (int i = 0; i < fillFrameLimit; i++)
        {
            Frame();
            if (world.shipDic.Count >= minShips && i > 60) return true;
        }
        return false;
    }

    void Measure(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame();
            double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double update = Math.Max(0.0, _updateEndMs - _updateStartMs);
            _total.Add(total);
            _ticks.Add(_tickMs);
            _views.Add(Math.Max(0.0, update - _tickMs));
            _draw.Add(Math.Max(0.0, total - update));
            int ships = world.shipDic.Count;
            _shipFrames += ships;
            _minShips = Math.Min(_minShips, ships);
        }
    }

    double nowMs => _clock.Elapsed.TotalMilliseconds;

    void Print(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        int n = _total.Count;
        output.WriteLine(string.Create(c, $"# battle client bench on {_host.GetType().Name}: center planet field, {n} frames of one 33 ms tick each, ships in flight min {_minShips} mean {_shipFrames / (double)n:0}"));
        output.WriteLine("# phase      p50_ms   p95_ms   p99_ms");
        Line(output, "world ticks", _ticks);
        Line(output, "view updates", _views);
        Line(output, "drawing", _draw);
        output.WriteLine(string.Create(c, $"frames n={n} ships={_minShips} p50_ms={Percentile(_total, 50):0.00} p95_ms={Percentile(_total, 95):0.00} p99_ms={Percentile(_total, 99):0.00}"));
    }

    static void Line(TextWriter output, string phase, List<double> values) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {phase,-12} {Percentile(values, 50),7:0.00}  {Percentile(values, 95),7:0.00}  {Percentile(values, 99),7:0.00}"));

    static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0) return 0.0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public void Dispose()
    {
        _driver.ClearBattle();
        _driver.EndBattle();
        _root.Destroy();
        _first.Destroy();
        _last.Destroy();
    }
}
