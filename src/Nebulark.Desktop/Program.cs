using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Os;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Desktop;

/// <summary>The desktop game: a window with the game's flow, or one of the runs for testing and measuring.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        DesktopOptions options;
        List<ScriptStep>? script = null;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.script != null)
                script = ScriptReader.ReadFile(options.script);
            CheckPaths(options, script);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Nebulark: {e.Message}. {DesktopOptions.usage}");
            return 2;
        }
        if (options.showHelp)
        {
            Console.Out.Write(DesktopOptions.help);
            return 0;
        }
        if (options.showVersion)
        {
            Console.Out.WriteLine($"Nebulark {AppVersion.FromAssembly(typeof(Program).Assembly).versionName}");
            return 0;
        }
        if (options.writeIcons != null)
            return IconFiles.Write(options.writeIcons, Console.Out, Console.Error);

        using var shutdownSignal = new ShutdownSignal();
        // The language is fixed before anything reads the string table.
        if (options.language is SystemLanguage language)
            Localizable.systemLanguage = language;
        DataFolder folder = options.dataDir != null ? new DataFolder(options.dataDir) : DataFolder.Default();
        LocalSaveFolder.folder = folder;
        try
        {
            // A folder given on the command line that cannot hold the saves is a bad option; the
            // default folder is not refused (the game then tells the player that saves fail).
            if (options.dataDir != null)
                folder.EnsureFolder();
            folder.ClearStaleTemporaryFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Nebulark: the data folder {folder.path} cannot be used: {e.Message}");
            return 1;
        }
        Analytics.service = new FileAnalytics(folder);
        CrashReporter.service = new FileCrashReporter(folder);

        DesktopPreferences preferences = DesktopPreferences.Load(folder);
        if (options.highContrast is bool highContrast && highContrast != preferences.highContrast)
        {
            preferences = preferences with { highContrast = highContrast };
            preferences.Save(folder);
        }
        HashLog? hashLog;
        try
        {
            hashLog = options.hashLog != null ? new HashLog(options.hashLog) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Nebulark: the hash log {options.hashLog} cannot be written: {e.Message}");
            return 1;
        }
        using HashLog? _ = hashLog;
        GameAppOptions gameOptions = MakeGameOptions(options, hashLog, preferences);
        if (options.headless)
        {
            using var headlessServer = new EmbeddedServerScope(gameOptions.serverUrl, folder);
            return HeadlessRun.Run(gameOptions, options);
        }
        return RunWindow(options, script, gameOptions, folder, preferences);
    }

    static int RunWindow(DesktopOptions options, List<ScriptStep>? script, GameAppOptions gameOptions, DataFolder folder, DesktopPreferences preferences)
    {
        RaylibHost host;
        try
        {
            (int width, int height) = preferences.windowSize ?? (540, 960);
            host = new RaylibHost(width: width, height: height, title: "Nebulark");
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Nebulark: {e.Message}");
            return 1;
        }
        using RaylibHost __ = host;
        RaylibImages.SetWindowIcon(IconPainter.Paint(IconFiles.windowIconSize));
        if (options.benchFrames is int benchFrames)
            return BattleBenchmark.Run(host, benchFrames, Console.Out, options.benchShips ?? BattleBenchmark.defaultShips, options.screenshot);
        // Runs for tests and screenshots keep the window where and as it opens, and leave the preferences alone.
        bool playing = options.frames == null && options.script == null;
        if (playing)
        {
            host.RestorePlacement(preferences.windowPosition);
            SystemServices.fullscreen = preferences.fullscreen;
        }
        // Only once there is a window to play in.
        using var server = new EmbeddedServerScope(gameOptions.serverUrl, folder);
        InstallGameServices(host, folder, gameOptions);
        var app = new GameApp(host, gameOptions);
        app.Launch();
        try
        {
            int exitCode = Run(host, app, options, script);
            if (playing) KeepWindowPreferences(host, preferences, folder);
            if (ShutdownSignal.requested) Console.Out.WriteLine("Nebulark: ended by a signal");
            host.Dispose();
            server.OutliveTheWindowWhileBattlesRun(Console.Out);
            return exitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Nebulark: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    /// <summary>The window goes on: nobody closed it and no signal asked the game to end.</summary>
    static bool Running(RaylibHost host) => !host.shouldClose && !ShutdownSignal.requested;

    /// <summary>False when the frame could not be captured.</summary>
    /// <exception cref="IOException">The file could not be written (no such folder, no permission, a full disk).</exception>
    static bool TakeScreenshot(RaylibHost host, string path)
    {
        try
        {
            return host.TakeScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the screenshot {path} could not be written: {e.Message}", e);
        }
    }

    /// <summary>Paths that cannot work are refused before the window opens, not after the frames have run.</summary>
    /// <exception cref="UsageException">A data folder that is a file, or a screenshot that is a folder or no path at all.</exception>
    static void CheckPaths(DesktopOptions options, List<ScriptStep>? script)
    {
        if (options.dataDir != null && File.Exists(options.dataDir))
            throw new UsageException($"--data-dir {options.dataDir} is a file, not a folder");
        if (options.screenshot != null)
            CheckScreenshotPath(options.screenshot, "--screenshot");
        if (options.replay != null && !File.Exists(options.replay))
            throw new UsageException($"--replay {options.replay}: no such file");
        foreach (ScriptStep step in script ?? [])
        {
            if (step.kind == ScriptStepKind.Shot)
                CheckScreenshotPath(step.file!, $"script line {step.lineNumber}: shot");
        }
    }

    static void CheckScreenshotPath(string path, string what)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{what} {path} is not a usable path: {e.Message}");
        }
        if (Directory.Exists(full))
            throw new UsageException($"{what} {path} is a folder, not a file");
    }

    /// <summary>Stores how the player left the window, for the next run, over what the game stored meanwhile (the palette).</summary>
    static void KeepWindowPreferences(RaylibHost host, DesktopPreferences started, DataFolder folder)
    {
        (int x, int y, int width, int height) = host.windowedPlacement;
        DesktopPreferences preferences = DesktopPreferences.Load(folder) with
        {
            windowPosition = (x, y),
            windowSize = DesktopPreferences.IsUsableSize(width, height) ? (width, height) : started.windowSize,
            fullscreen = SystemServices.fullscreen,
        };
        preferences.Save(folder);
    }

    static GameAppOptions MakeGameOptions(DesktopOptions options, HashLog? hashLog, DesktopPreferences preferences) => new()
    {
        version = AppVersion.FromAssembly(typeof(Program).Assembly),
        startBattleMode = options.battle switch
        {
            BattleOption.Pve => BattleMode.CenterPlanetPve,
            BattleOption.Demo => BattleMode.Demo,
            BattleOption.Tutorial => BattleMode.Tutorial,
            BattleOption.Pvp => BattleMode.CenterPlanetPvp,
            _ => null,
        },
        startBattleDifficulty = options.difficulty ?? AiDifficulty.Normal,
        startBattleSeed = options.seed,
        serverUrl = options.serverUrl ?? NetworkManager.defaultServerUrl,
        autoPlayDifficulty = options.autoPlay,
        giveupAfter = options.giveupAfter,
        pvpTickHash = hashLog != null ? hashLog.Write : null,
        startInLobby = options.lobby,
        replayFile = options.replay != null ? Path.GetFullPath(options.replay) : null,
        sponsorBreaks = !options.noSponsorBreaks,
        highContrast = preferences.highContrast,
        testFaultDesyncAt = TestFaultDesyncAt(),
    };

    /// <summary>
    /// TEST FAULT: NEBULARK_TEST_FAULT_DESYNC_AT_MS, a logical time in ms at which this client's world
    /// is made to part from its opponent's, for the tests of the desync detection. No option or
    /// setting of the game sets it.
    /// </summary>
    public const string testFaultDesyncVariable = "NEBULARK_TEST_FAULT_DESYNC_AT_MS";

    static int? TestFaultDesyncAt()
    {
        string? text = Environment.GetEnvironmentVariable(testFaultDesyncVariable);
        if (string.IsNullOrEmpty(text))
            return null;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms))
            return ms;
        Console.Error.WriteLine($"Nebulark: {testFaultDesyncVariable}={text} is not a logical time in ms; ignored");
        return null;
    }

    /// <summary>
    /// Sign-in and cloud saved games on our game server, and its web pages: the version-code file,
    /// the privacy and terms pages and the download page the update notice opens. The kit lives
    /// beside the game's scene, so it and its session outlast every restart of the flow.
    /// </summary>
    static void InstallGameServices(RaylibHost host, DataFolder folder, GameAppOptions gameOptions)
    {
        var serverUrl = new Uri(gameOptions.serverUrl);
        var kit = new ServerGameServices(new CloudServiceClient(serverUrl), folder);
        host.scene.AddChild(kit);
        GameServices.signIn = kit;
        GameServices.savedGames = kit;
        var webHost = new HttpWebHost(new Uri(serverUrl, "web/"));
        gameOptions.webHost = webHost;
        gameOptions.storePageUrl = webHost.PageUrl("download.html");
    }

    static int Run(RaylibHost host, GameApp app, DesktopOptions options, List<ScriptStep>? script)
    {
        if (options.frames is int frames)
        {
            for (int i = 0; i < frames && Running(host) && !BattleIsOver(options, app); i++)
                host.RunFrame();
            if (options.screenshot != null && !TakeScreenshot(host, options.screenshot))
                throw new IOException($"the screenshot {options.screenshot} could not be written");
            return 0;
        }
        if (script != null)
        {
            var player = new ScriptPlayer(script, host.scene, path => TakeScreenshot(host, path));
            while (Running(host) && player.BeforeFrame() && !BattleIsOver(options, app))
                host.RunFrame();
            return 0;
        }
        while (Running(host) && !BattleIsOver(options, app))
            host.RunFrame();
        return 0;
    }

    /// <summary>With --quit-after-battle: the battle has reached its result and its completion report has gone out.</summary>
    internal static bool BattleIsOver(DesktopOptions options, GameApp app) =>
        options.quitAfterBattle
        && GameStateManager.instance?.currentGameStateId == GameStateId.BattleResult
        && app.network is { isCompleting: false };
}
