using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Os;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.App;

/// <summary>
/// The game's whole first scene on the headless host, on a fake clock, with a private save folder
/// (the player is a guest, so the account is kept there), analytics, the crash log and the log lines
/// captured. Everything process-wide is put back afterwards.
/// </summary>
internal sealed class ShellTestBed : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameApp app;
    public readonly MemoryAnalytics analytics = new();
    public readonly MemoryCrashReporter crashLog = new();
    public readonly List<(LogLevel level, string text)> logLines = new();
    public readonly List<string> openedUrls = new();
    public int quitRequests;

    readonly string _folderPath;
    readonly bool _ownsFolder;
    readonly IDisposable _logCapture;

    /// <param name="folderPath">A save folder prepared by the test (kept afterwards); by default a fresh one, removed afterwards.</param>
    /// <param name="beforeLaunch">Runs after the save folder and services are set up and before the first scene is built.</param>
    /// <param name="onHost">Runs once the host exists and before the first scene is built (to put nodes beside the game).</param>
    /// <param name="introChecks">Run the intro's checks (terms to account); off, the intro only shows its title over the demonstration.</param>
    public ShellTestBed(GameAppOptions? options = null, string? folderPath = null, Action? beforeLaunch = null,
                        Action<HeadlessHost>? onHost = null, bool introChecks = false)
    {
        _ownsFolder = folderPath == null;
        _folderPath = folderPath ?? Path.Combine(Path.GetTempPath(), "nebulark-shell-" + Guid.NewGuid().ToString("N"));
        LocalSaveFolder.folder = new DataFolder(_folderPath);
        SaveNotices.Clear();
        AccountSaveData.instance = null;
        DeviceSaveData.Load();
        DeviceSaveData.instance.guestLogin = true;
        DeviceSaveData.instance.termsAgree = true;
        Analytics.service = analytics;
        CrashReporter.service = crashLog;
        _logCapture = Log.Capture(OnLogLine);
        SystemServices.openUrlHandler = openedUrls.Add;
        SystemServices.onQuitRequested += OnQuit;

        beforeLaunch?.Invoke();

        host = new HeadlessHost();
        onHost?.Invoke(host);
        options ??= new GameAppOptions { version = new AppVersion("1.2.3", 7) };
        options.runIntroChecks = introChecks;
        app = new GameApp(host, options);
        app.Launch();
        host.Step();
    }

    public IEnumerable<string> errorLines => logLines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public IEnumerable<string> debugLines => logLines.Where(l => l.level == LogLevel.Debug).Select(l => l.text);

    public MessagePopupUI message => MessagePopupUI.instance!;

    public LoadingPopupUI loading => LoadingPopupUI.instance!;

    public ErrorDialogUI errorDialog => AppManager.instance!.errorDialog!;

    public GameStateManager stateManager => GameStateManager.instance!;

    public BattleManager battleManager => app.battleManager!;

    public NetworkManager network => app.network!;

    public Matchmaking matchmaking => app.matchmaking!;

    /// <summary>The data folder of this bed's "machine".</summary>
    public string folderPath => _folderPath;

    public IReadOnlyList<string> eventNames => analytics.events.Select(e => e.name).ToList();

    void OnLogLine(LogLevel level, string text) => logLines.Add((level, text));

    void OnQuit() => quitRequests++;

    /// <summary>Runs frames until the battle of the current state has ended and the state machine has moved on.</summary>
    /// <summary>
    /// Runs frames, a few real milliseconds apart, until the condition holds: for answers that come
    /// from a real server on another thread. Bounded by the frame count.
    /// </summary>
    public bool RunUntilAnswered(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(5);
            host.Step();
        }
        return condition();
    }

    public bool RunUntilState(GameStateId state, int maxFrames = 600) =>
        host.RunUntil(() => GameStateManager.instance?.currentGameStateId == state, maxFrames);

    public void Dispose()
    {
        app.Destroy();
        host.Step();
        host.Dispose();
        _logCapture.Dispose();
        SystemServices.openUrlHandler = null;
        SystemServices.onQuitRequested -= OnQuit;
        Analytics.service = null;
        CrashReporter.service = null;
        AccountSaveNotices.showLoading = null;
        AccountSaveNotices.hideLoading = null;
        AccountSaveNotices.showSaveFailed = null;
        AccountSaveData.instance = null;
        AccountSaveData.cloudStore = null;
        GameServices.signIn = null;
        GameServices.savedGames = null;
        GameServices.signInPrompt = null;
        LocalSaveFolder.folder = null;
        DeviceSaveData.Load();
        SaveNotices.Clear();
        Time.timeScale = 1f;
        if (_ownsFolder && Directory.Exists(_folderPath)) Directory.Delete(_folderPath, recursive: true);
    }
}
