using System.Collections;
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Os;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

/// <summary>
/// The first state: the title panel, with a computer-against-computer demonstration battle looping
/// behind it, while the checks run one after another: terms, version, platform sign-in, saved game,
/// account id. When they are through, the start button shows.
/// </summary>
public sealed class IntroGameState : BaseGameState
{
    public static IntroGameState? instance { get; private set; }

    public const string versionCodeFileName = "googleplay_bundle_version_code.txt";
    public const string privacyPolicyPageName = "privacy.html";
    public const string termsOfServicePageName = "terms.html";
    public static readonly TimeSpan versionCheckTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Raised per visit; a step whose visit has ended (the intro was left) goes no further.</summary>
    int _visit;
    bool _entered;
    Routine? _versionCheck;
    // What the chain has put up; leaving the intro takes it down (a start straight into a battle or the lobby).
    bool _ownsMessage;
    bool _ownsLoading;

    /// <summary>Whether entering runs the checks; off when the flow goes on at once to a battle or the lobby.</summary>
    public bool runChecks = true;

    public IntroGameState(BattleManager battleManager_, NetworkManager networkManager_) : base(battleManager_, networkManager_)
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.Intro;

    public override void Enter()
    {
        base.Enter();
        networkManager.SetMatchDataForDemo();
        BattleManager driver = battleManager;
        driver.battleMode = BattleMode.Demo;
        driver.StartBattle();
        _visit++;
        _entered = true;
        if (GameServices.signIn is { } kit)
        {
            kit.loginSucceeded += OnGooglePlayUserLoginSucceeded;
            kit.loginFailed += OnGooglePlayUserLoginFailed;
        }
        IntroPanelUI.instance?.Show();
        battleManager.presentation.SetBgEffectActive(false);
        if (runChecks) CheckTerms();
    }

    public override void LogicalUpdate(int timeDelta)
    {
        base.LogicalUpdate(timeDelta);
        BattleManager driver = battleManager;
        if (driver.LogicalUpdate(timeDelta))
            return;
        // The demonstration loops: a finished one is replaced by a fresh one on the same match data.
        driver.EndBattle();
        driver.ClearBattle();
        driver.StartBattle();
    }

    public override void Leave()
    {
        base.Leave();
        _entered = false;
        _visit++;
        if (_versionCheck != null)
        {
            _versionCheck.Stop();
            _versionCheck = null;
        }
        if (_ownsMessage) MessagePopupUI.instance?.Hide();
        if (_ownsLoading) LoadingPopupUI.instance?.Hide();
        _ownsMessage = _ownsLoading = false;
        BattleManager driver = battleManager;
        driver.EndBattle();
        driver.ClearBattle();
        if (GameServices.signIn is { } kit)
        {
            kit.loginSucceeded -= OnGooglePlayUserLoginSucceeded;
            kit.loginFailed -= OnGooglePlayUserLoginFailed;
        }
        if (SignInCardUI.instance is { isShowPopup: true } card) card.Cancel();
        IntroPanelUI.instance?.Hide();
    }

    /// <summary>Wraps a step's continuation so that it does nothing once the intro has been left.</summary>
    Action Continue(Action next)
    {
        int visit = _visit;
        return () =>
        {
            if (_entered && visit == _visit) next();
        };
    }

    static MessagePopupUI message => MessagePopupUI.instance ?? throw new InvalidOperationException("there is no message popup");

    /// <summary>Shows a message of the chain in place of whatever message is open.</summary>
    void ShowMessage(string text, Action okCallback, Action? cancelCallback = null, bool backKeyCloses = true)
    {
        message.Hide();
        _ownsMessage = true;
        message.Show(text, okCallback: () => { _ownsMessage = false; okCallback(); },
                     cancelCallback: cancelCallback == null ? null : () => { _ownsMessage = false; cancelCallback(); },
                     backKeyCloses: backKeyCloses);
    }

    void ShowLoading()
    {
        _ownsLoading = true;
        LoadingPopupUI.instance?.Show();
    }

    void HideLoading()
    {
        _ownsLoading = false;
        LoadingPopupUI.instance?.Hide();
    }

    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>Step 1: the terms, asked until accepted once on this machine.</summary>
    public void CheckTerms()
    {
        Analytics.LogEvent("IntroGameState_CheckTerms");
        if (DeviceSaveData.instance.termsAgree)
        {
            CheckVersion();
            return;
        }
        Action next = Continue(CheckVersion);
        ShowMessage(MakeTermsMessage(AppManager.instance?.webHost), () =>
        {
            DeviceSaveData.instance.termsAgree = true;
            DeviceSaveData.Save();
            next();
        }, backKeyCloses: false);
    }

    /// <summary>The terms notice with its two links; without a web host the links have nowhere to lead and are left out.</summary>
    public static string MakeTermsMessage(IWebHost? webHost)
    {
        string text = Text("terms1Message") + "\n\n<color=yellow>";
        if (webHost == null)
            return text + "[" + Text("terms2Message") + "]\n[" + Text("terms3Message") + "]";
        return text
            + "<link=\"" + webHost.PageUrl(privacyPolicyPageName) + "\">[" + Text("terms2Message") + "]</link>\n"
            + "<link=\"" + webHost.PageUrl(termsOfServicePageName) + "\">[" + Text("terms3Message") + "]</link>";
    }

    /// <summary>Step 2: the newest version code on the web host; an update is offered, never forced.</summary>
    public void CheckVersion()
    {
        IWebHost? webHost = AppManager.instance?.webHost;
        if (webHost == null)
        {
            CheckPlatformLogin();
            return;
        }
        ShowLoading();
        _versionCheck = IntroPanelUI.instance!.StartRoutine(DoCheckVersion(webHost, Continue(CheckPlatformLogin)));
    }

    IEnumerator DoCheckVersion(IWebHost webHost, Action next)
    {
        ServiceRequest<string> request = webHost.GetText(versionCodeFileName, versionCheckTimeout);
        yield return request;
        _versionCheck = null;
        HideLoading();
        int? latest = null;
        if (!request.succeeded)
            Log.Debug($"최신 버전 코드를 받지 못했습니다: {request.error}");
        else if (int.TryParse(request.result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            latest = parsed;
        else
            Log.Debug($"버전 코드 파싱 실패: {request.result}");

        if (latest is not int newest || AppManager.GetVersionCode() >= newest)
        {
            next();
            yield break;
        }
        string? storePage = AppManager.instance?.storePageUrl;
        ShowMessage(Text("needUpdateMessage"), () =>
        {
            if (!string.IsNullOrEmpty(storePage)) SystemServices.OpenUrl(storePage);
            next();
        });
    }

    /// <summary>Step 3: the platform sign-in, unless the player chose to play as a guest.</summary>
    public void CheckPlatformLogin()
    {
        Analytics.LogEvent("IntroGameState_CheckPlatformLogin");
        if (DeviceSaveData.instance.guestLogin)
        {
            CheckSavedGame();
            return;
        }
        ShowLoading();
        IGameServices? kit = GameServices.signIn;
        if (kit == null)
        {
            OnGooglePlayUserLoginFailed("로그인 서비스가 없습니다");
            return;
        }
        // A kit that was started but is not signed in (the last attempt failed) tries again: going on
        // would only fail to read the saved game and restart into the same place.
        if (!kit.isSignedIn)
        {
            kit.Initialize();
            return;
        }
        HideLoading();
        CheckSavedGame();
    }

    public void OnGooglePlayUserLoginSucceeded()
    {
        if (!_entered) return;
        Analytics.LogEvent("IntroGameState_OnGooglePlayUserLoginSucceeded");
        Log.Debug("GooglePlay User logged in successfully.");
        HideLoading();
        DeviceSaveData.instance.googleId = GameServices.signIn?.userId;
        DeviceSaveData.Save();
        CheckSavedGame();
    }

    public void OnGooglePlayUserLoginFailed(string reason)
    {
        if (!_entered) return;
        Analytics.LogEvent("IntroGameState_OnGooglePlayUserLoginFailed");
        Log.Debug("GooglePlay User login failed.");
        Log.Debug($"로그인 실패 이유: {reason}");
        HideLoading();
        Action retry = Continue(() =>
        {
            ShowLoading();
            if (GameServices.signIn is { } kit) kit.Initialize();
            else OnGooglePlayUserLoginFailed("로그인 서비스가 없습니다");
        });
        Action playAsGuest = Continue(() =>
        {
            DeviceSaveData.instance.guestLogin = true;
            DeviceSaveData.Save();
            CheckSavedGame();
        });
        // "Play as guest" on the card is the player's choice, not a failure to retry.
        if (SignInCardUI.instance?.TakeGuestChoice() == true)
        {
            playAsGuest();
            return;
        }
        // The reason says what went wrong, such as a server that cannot be reached.
        ShowMessage(Text("googlePlayLoginFailedMessage") + "\n\nerror:" + reason, retry, playAsGuest);
    }

    /// <summary>Step 4: the account, from this machine for a guest or from the cloud saved game.</summary>
    public void CheckSavedGame()
    {
        Analytics.LogEvent("IntroGameState_CheckSavedGame");
        AppManager app = AppManager.instance ?? throw new InvalidOperationException("there is no application object to read the saved game with");
        app.ReadSavedGame(Continue(CheckAccountUid), error =>
        {
            if (!_entered) return;
            ShowMessage(Text("readSavedGameFailedMessage") + "\n\nerror:" + error, AppManager.RestartApp);
        }, AskGuestOrCloud);
    }

    /// <summary>The account signed in to holds a game and this machine a guest's: what each holds, and which to keep.</summary>
    void AskGuestOrCloud(GuestOrCloudChoice choice)
    {
        if (!_entered) return;
        ShowMessage(GuestOrCloudText(choice), Continue(choice.KeepCloud), Continue(choice.KeepGuest));
    }

    public static string GuestOrCloudText(GuestOrCloudChoice choice) =>
        string.Format(Text("guestOrCloudMessage"), choice.cloud.level, choice.cloud.gold, choice.cloud.wins,
                      choice.guest.level, choice.guest.gold, choice.guest.wins);

    /// <summary>Step 5: the account id from the game server, the name, and the check for an unfinished battle.</summary>
    public void CheckAccountUid()
    {
        Analytics.LogEvent("IntroGameState_CheckAccountUid");
        Action showStartButton = Continue(() => IntroPanelUI.instance?.ShowStartButton());
        // A rejoined battle is entered by the network layer itself; only "no unfinished battle" comes back here.
        networkManager.registration.RequestAccountUid(finishCallback: showStartButton, intrudeCallback: null);
    }
}
