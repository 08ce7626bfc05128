using System.Text.Json.Nodes;
using Nebulark.Game.Resources;
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Os;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

/// <summary>
/// The application object, created first with every load of the game's first scene. It hooks every
/// error the app can raise to one reporting path (the crash log, then the error dialog, at most one
/// at a time), fixes the frame rate, loads the static data, the string table and the names table,
/// and restarts the game's flow after a long absence from a battle.
/// </summary>
public sealed partial class AppManager : Node
{
    public static AppManager? instance { get; private set; }

    /// <summary>The installed build; set once per process by whatever starts the game.</summary>
    public static AppVersion appVersion { get; set; } = new AppVersion("0.0.0", 0);

    public const int targetFrameRate = 30;

    public readonly StaticData staticData;
    public readonly Localizable localizable;
    public readonly JsonObject namesJObject;

    /// <summary>An error dialog is open; further errors only go to the crash log.</summary>
    public bool isOpenedDialog { get; private set; }

    float? _lastRealtimeSinceStartup;
    const float timeoutSeconds = 60f;
    readonly Action _reloadFirstScene;

    /// <summary>Where errors are shown; none leaves them to the crash log and the console.</summary>
    public readonly ErrorDialogUI? errorDialog;

    /// <summary>Drops the scene's battle before a restart; set once the scene's battle driver is built.</summary>
    public Action? clearBattle { get; set; }

    /// <param name="reloadFirstScene">Throws the first scene away and builds it anew: the restart of the flow.</param>
    /// <param name="errorDialog_">The dialog that shows an uncaught error, made before anything that may fail.</param>
    public AppManager(Action reloadFirstScene, ErrorDialogUI? errorDialog_)
    {
        name = nameof(AppManager);
        _reloadFirstScene = reloadFirstScene;
        errorDialog = errorDialog_;
        // The hooks come first so that a failure while loading below still reaches the dialog.
        Log.onException += OnUncaughtException;
        Log.onError += OnErrorLog;
        instance = this;
        SystemServices.targetFrameRate = targetFrameRate;
        staticData = StaticData.instance;
        localizable = Localizable.instance;
        namesJObject = JsonNode.Parse(TextResources.ReadText("names"))?.AsObject()
            ?? throw new InvalidDataException("the names resource is empty");
        AppLifecycle.focusChanged += OnApplicationFocus;
        AppLifecycle.pauseChanged += OnApplicationPause;
    }

    public override void Update(float deltaMs)
    {
        _lastRealtimeSinceStartup = (float)Time.realTime;
    }

    // An application object being replaced by a restart hears the log until the end of that frame; only the new one reports.
    void OnUncaughtException(Exception exception)
    {
        if (instance == this) SendErrorLog(exception.Message, exception.StackTrace);
    }

    // Raised inside Log.Error, so the current stack is the stack of the line.
    void OnErrorLog(string message)
    {
        if (instance == this) SendErrorLog(message, StackOfLogCaller(Environment.StackTrace));
    }

    /// <summary>The stack from the code that wrote the line on: the frames of the log itself and of this hook say nothing.</summary>
    internal static string StackOfLogCaller(string stackTrace)
    {
        string[] lines = stackTrace.Split('\n');
        int last = Array.FindLastIndex(lines, line => line.TrimStart().StartsWith("at Nebulark.Platform.Core.Log.", StringComparison.Ordinal));
        return last < 0 ? stackTrace : string.Join('\n', lines, last + 1, lines.Length - last - 1);
    }

    public void SendErrorLog(string message, string? stackTrace)
    {
        CrashReporter.Log("message:" + message + ", stackTrace:" + stackTrace);
        if (isOpenedDialog)
            return;
        isOpenedDialog = true;
        ErrorDialogUI? dialog = errorDialog;
        if (dialog == null)
        {
            // No screen to show it on: the crash log and the console are all there is.
            Console.Error.WriteLine(message);
            return;
        }
        dialog.Show(message, stackTrace, OnErrorDialogOk);
    }

    void OnErrorDialogOk()
    {
        isOpenedDialog = false;
        _reloadFirstScene();
    }

    /// <summary>The installed build's version code.</summary>
    public static int GetVersionCode()
    {
        int versionCode = appVersion.versionCode;
        Log.Debug(string.Format("versionCode:{0}", versionCode));
        return versionCode;
    }

    /// <summary>Starts the game's flow again from the intro, with a fresh scene.</summary>
    public static void RestartApp()
    {
        instance?.clearBattle?.Invoke();
        instance?._reloadFirstScene();
    }

    // Heard before this frame's Update, so _lastRealtimeSinceStartup still holds the last frame's time.
    // A manager thrown away by a restart hears the rest of that frame's news; checking again would restart twice.
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!IsDestroyed) CheckTimeout();
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (!IsDestroyed) CheckTimeout();
    }

    /// <summary>After more than a minute away from a running battle, the battle is given up on and the flow restarts.</summary>
    public void CheckTimeout()
    {
        try
        {
            if (GameStateManager.instance is not { } stateManager || stateManager.currentGameStateId != GameStateId.BattlePlay)
                return;
            if (_lastRealtimeSinceStartup is not float last)
                return;
            if (Time.realTime - last > timeoutSeconds)
                RestartApp();
        }
        catch (Exception e)
        {
            Log.Debug($"CheckTimeout 실패로 다시 시작합니다: {e.Message}");
            RestartApp();
        }
    }

    public override void OnDestroy()
    {
        if (AccountSaveData.cloudStore == this) AccountSaveData.cloudStore = null;
        Log.onException -= OnUncaughtException;
        Log.onError -= OnErrorLog;
        AppLifecycle.focusChanged -= OnApplicationFocus;
        AppLifecycle.pauseChanged -= OnApplicationPause;
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
