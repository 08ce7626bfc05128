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
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client;

/// <summary>
/// Measures the battle client under a heavy load: a center planet battle with the real driver,
/// views, effects and heads-up display, fed by <see cref="BenchShipLoad"/> until the wanted number
/// of ships (2000 unless told otherwise) fly, then N frames timed with the frame-rate cap lifted.
/// Every frame advances the world by exactly one tick and the views by 33 ms, as a client at 30
/// frames per second does, so every run shows the same battle. Each battle frame is followed by a
/// frame of the drawing floor (<see cref="BenchFloor"/>) in the same window. Prints the
/// percentiles of the frame time split into world ticks (with the event handlers), view updates
/// and drawing, those of the floor's frames, and ends with one summary line of both.
/// </summary>
public sealed class BattleBenchmark : IDisposable
{
    public const int defaultShips = 2000;
    const int benchSeed = 20240611;
    const int fillFrameLimit = 3000;
    const float frameMs = Constants.logicalTimeDelta;

    /// <summary>
    /// Builds the battle on <paramref name="host"/>'s scene with at least <paramref name="ships"/> in
    /// flight, runs <paramref name="frames"/> timed frames of it and as many of the floor, and prints
    /// the figures. With <paramref name="screenshot"/> (a window only) the battle's last frame is
    /// also written there as a PNG. Returns the exit code.
    /// </summary>
    public static int Run(IHost host, int frames, TextWriter output, int ships = defaultShips, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "at least one frame");
        if (ships < 1) throw new ArgumentOutOfRangeException(nameof(ships), ships, "at least one ship");
        if (screenshot != null && host is not RaylibHost)
            throw new ArgumentException("only a window can take a screenshot", nameof(screenshot));
        int previousFrameRate = SystemServices.targetFrameRate;
        var bench = new BattleBenchmark(host, ships);
        try
        {
            SystemServices.targetFrameRate = 0;
            if (!bench.Fill())
            {
                output.WriteLine($"error: the load did not reach {ships} ships in {fillFrameLimit} frames");
                return 1;
            }
            bench.Measure(frames);
            if (screenshot != null && !((RaylibHost)host).TakeScreenshot(screenshot))
            {
                output.WriteLine($"error: the screenshot {screenshot} could not be taken");
                return 1;
            }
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
    readonly BattlePresentation _presentation;
    readonly int _wantedShips;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<double> _total = new();
    readonly List<double> _ticks = new();
    readonly List<double> _views = new();
    readonly List<double> _draw = new();
    readonly List<double> _submit = new();
    readonly List<double> _present = new();
    readonly List<double> _floor = new();
    FrameCounts _battleCounts;
    FrameCounts _floorCounts;
    long _shipFrames;
    int _minShips = int.MaxValue;
    double _tickMs;
    double _updateStartMs;
    double _updateEndMs;

    BattleBenchmark(IHost host, int wantedShips)
    {
        _host = host;
        _wantedShips = wantedShips;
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
        _presentation = BattlePresentation.Install(managers, world, panels, _driver);

        _network.SetMatchDataForDemo();
        _network.randomSeed = benchSeed;
        _driver.battleMode = BattleMode.CenterPlanetPve;
        _driver.aiDifficulty = AiDifficulty.Normal;
        _driver.StartBattle();
        _presentation.ShowBattlePanel();
        // The load plays both sides; the bench keeps the clock itself, one tick per frame.
        _driver.player2AI?.Stop();
        _driver.player2AI = null;
        _network.EndServer();
        _network.serverPlayTime = ClientConstants.playDelayTime;
        // Ships land all the time, so the load aims some way above the count that must stay in flight.
        _load = new BenchShipLoad(_driver.battleLogic!, wantedShips + wantedShips * 3 / 20);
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

    /// <summary>One frame of the host that lets <paramref name="ms"/> pass for the scene.</summary>
    void Frame(float ms = frameMs)
    {
        switch (_host)
        {
            case RaylibHost window:
                window.RunFrame(ms / 1000.0);
                break;
            case HeadlessHost headless:
                headless.Step(ms);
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
            if (world.shipDic.Count >= _wantedShips && i > 60) return true;
        }
        return false;
    }

    /// <summary>
    /// Battle frames and floor frames in turn, so that both meet the same load of the machine (a
    /// software rasteriser shares the cores with everything else running). During a floor frame the
    /// battle and the probes stand still and hidden and the floor's batch alone is drawn.
    /// </summary>
    void Measure(int frames)
    {
        SpriteBatch floor = _host.scene.AddChild(BenchFloor.Build(_driver.session!, _presentation.modelRoot.shipLayer, world.shipDic.Count));
        try
        {
            for (int i = 0; i < frames; i++)
            {
                ShowFloor(floor, false);
                MeasureBattleFrame();
                ShowFloor(floor, true);
                MeasureFloorFrame();
            }
        }
        finally
        {
            ShowFloor(floor, false);
            floor.Destroy();
        }
    }

    void ShowFloor(SpriteBatch floor, bool show)
    {
        floor.SetActive(show);
        _root.SetActive(!show);
        _first.SetActive(!show);
        _last.SetActive(!show);
    }

    void MeasureBattleFrame()
    {
        _battleCounts.Begin();
        long start = Stopwatch.GetTimestamp();
        Frame();
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _battleCounts.End(_host);
        double update = Math.Max(0.0, _updateEndMs - _updateStartMs);
        _total.Add(total);
        _ticks.Add(_tickMs);
        _views.Add(Math.Max(0.0, update - _tickMs));
        _draw.Add(Math.Max(0.0, total - update));
        if (_host is RaylibHost window)
        {
            // The window's own stamp falls between handing the frame's quads over and the buffer swap.
            double handedOver = window.lastFrameWorkMs;
            _submit.Add(Math.Max(0.0, handedOver - update));
            _present.Add(Math.Max(0.0, total - handedOver));
        }
        int ships = world.shipDic.Count;
        _shipFrames += ships;
        _minShips = Math.Min(_minShips, ships);
    }

    /// <summary>A frame in which no time passes, so the battle's texts, tweens and routines wait for its next frame as they would without the floor.</summary>
    void MeasureFloorFrame()
    {
        _floorCounts.Begin();
        long start = Stopwatch.GetTimestamp();
        Frame(0f);
        _floor.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        _floorCounts.End(_host);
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
        if (_submit.Count > 0)
        {
            Line(output, "- hand over", _submit);
            Line(output, "- present", _present);
        }
        Line(output, "floor frames", _floor);
        output.WriteLine(_battleCounts.Describe("battle", n));
        output.WriteLine(_floorCounts.Describe("floor", _floor.Count));
        output.WriteLine(string.Create(c, $"frames n={n} ships={_minShips} p50_ms={Percentile(_total, 50):0.00} p95_ms={Percentile(_total, 95):0.00} p99_ms={Percentile(_total, 99):0.00} floor_p50_ms={Percentile(_floor, 50):0.00} floor_p99_ms={Percentile(_floor, 99):0.00}"));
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
