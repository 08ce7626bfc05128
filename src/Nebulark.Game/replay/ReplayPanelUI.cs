/*
 * Puts playback controls on a canvas and ties them to one viewer at a time. The constructor builds
 * the nodes and wires the clicks once; Show or ShowUnreadable then sets the viewer (or none) and
 * the way back, and Hide lets go of both. While the panel is shown, Update handles the back key,
 * then the playback keys, then a pending seek, and finally calls Refresh, which copies the
 * viewer's state into the labels, buttons and seek bar. A live match goes through the same path,
 * with its notice redrawn on each Refresh until the click for its replay ends live mode.
 */
using System.Globalization;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Replay;

/// <summary>
/// The replay viewer's controls over the field: who played, the time, a seek bar, play/pause, a
/// single tick, the four speeds and the way back; Space or P pause, → steps, Escape goes back. A
/// replay that cannot be shown gets a notice in the middle instead. A live match says how far behind
/// it is shown, notes while it catches up, and at its end shows the result and offers its replay.
/// </summary>
public sealed class ReplayPanelUI : BasePanelUI
{
    /// <summary>
    /// The panel built last: the constructor sets it, and OnDestroy clears it.
    /// </summary>
    public static ReplayPanelUI? instance { get; private set; }

    const float seekWidth = 920f;

    public readonly Label _titleText;
    public readonly Label _infoText;
    public readonly Label _keysText;
    public readonly Node _notice;
    public readonly Label _noticeText;
    public readonly Button _watchReplayButton;
    public readonly Label _timeText;
    public readonly Slider _seekSlider;
    public readonly Button _playButton;
    public readonly Button _stepButton;
    /// <summary>
    /// In the order of ReplayViewer.speeds; Refresh matches button and speed by index.
    /// </summary>
    public readonly List<Button> _speedButtons = new();
    public readonly Button _backButton;

    /// <summary>
    /// Null while hidden or when the file was unreadable; the handlers check for that before they
    /// act.
    /// </summary>
    ReplayViewer? _viewer;
    Action? _goBack;
    /// <summary>The tick the seek bar was moved to in this frame; applied once, in the next update.</summary>
    int? _pendingSeek;

    public ReplayPanelUI(UiSkin skin)
    {
        name = nameof(ReplayPanelUI);
        instance = this;
        Localizable strings = Localizable.instance;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        float middle = canvas.X * 0.5f;

        _titleText = root.AddChild(UiFactory.Text("Title", 46f, Color.white));
        _titleText.localPosition = new Vector2(middle, 80f);
        _infoText = root.AddChild(UiFactory.Text("Info", 34f, new Color(150, 170, 210)));
        _infoText.localPosition = new Vector2(middle, 140f);
        _keysText = root.AddChild(UiFactory.Text("Keys", 30f, new Color(150, 170, 210)));
        _keysText.localPosition = new Vector2(middle, 190f);
        _keysText.text = strings.GetString("replayKeys");

        _notice = root.AddChild(UiFactory.Window(skin, new Vector2(960f, 420f)));
        _notice.name = "Notice";
        _noticeText = _notice.AddChild(UiFactory.Text("NoticeText", 44f, UiSkin.windowTextColor));
        _noticeText.wrapWidth = 860f;
        _watchReplayButton = _notice.AddChild(UiFactory.TextButton(skin, "WatchReplayButton", strings.GetString("watchReplayButton"), UiSkin.okButtonColor, new Vector2(520f, 104f)));
        _watchReplayButton.localPosition = new Vector2(0f, 120f);
        _watchReplayButton.onClick += OnWatchReplayClick;
        _notice.SetActive(false);

        _timeText = root.AddChild(UiFactory.Text("Time", 44f, Color.white));
        _timeText.localPosition = new Vector2(middle, 245f);
        _seekSlider = root.AddChild(new Slider { name = "SeekSlider", size = new Vector2(seekWidth, 30f), localPosition = new Vector2(middle, 1660f) });
        _seekSlider.track.sprite = skin.button;
        _seekSlider.track.sliced = true;
        _seekSlider.fill.sprite = skin.button;
        _seekSlider.fill.sliced = true;
        _seekSlider.fill.color = UiSkin.okButtonColor;
        _seekSlider.knob.sprite = skin.glow;
        _seekSlider.knob.size = new Vector2(76f, 76f);
        _seekSlider.onValueChanged += OnSeekChanged;

        StackLayout row = root.AddChild(UiFactory.Stack("Controls", LayoutAxis.Horizontal, 16f, 104f));
        row.localPosition = new Vector2(middle, 1770f);
        // The label stays empty here because Refresh writes "play" or "pause" into it.
        _playButton = row.AddChild(UiFactory.TextButton(skin, "PlayButton", "", UiSkin.okButtonColor, new Vector2(250f, 104f)));
        _stepButton = row.AddChild(UiFactory.TextButton(skin, "StepButton", strings.GetString("replayStep"), UiSkin.cancelButtonColor, new Vector2(200f, 104f)));
        foreach (int speed in ReplayViewer.speeds)
        {
            Button button = row.AddChild(UiFactory.TextButton(skin, $"Speed{speed}Button",
                string.Format(CultureInfo.InvariantCulture, strings.GetString("replaySpeed"), speed), UiSkin.cancelButtonColor, new Vector2(110f, 104f)));
            button.label.fontSize = 40f;
            // The loop variable is a new one in each round, so every button keeps its own speed,
            // while _viewer is read at the click and follows the viewer shown at that time.
            button.onClick += () => _viewer?.SetSpeed(speed);
            _speedButtons.Add(button);
        }
        _backButton = root.AddChild(UiFactory.TextButton(skin, "BackButton", strings.GetString("replayBack"), UiSkin.cancelButtonColor, new Vector2(300f, 88f)));
        _backButton.localPosition = new Vector2(middle, 1870f);

        _playButton.onClick += OnPlayClick;
        _stepButton.onClick += () => _viewer?.StepOnce();
        // Looks up _goBack when clicked, so one wiring serves whichever callback the last Show
        // stored.
        _backButton.onClick += () => _goBack?.Invoke();
    }

    /// <summary>Shows the controls of a viewer whose replay is open; the notice instead when its rules differ.</summary>
    public void Show(ReplayViewer viewer, Action goBack)
    {
        // Must be set before ShowHeader and Refresh, which both read the field.
        _viewer = viewer;
        _goBack = goBack;
        // A seek left over from the viewer shown before must not move this one.
        _pendingSeek = null;
        ShowHeader(viewer.replay);
        bool playable = !viewer.rulesDiffer;
        SetControlsActive(playable);
        _notice.SetActive(!playable);
        _watchReplayButton.SetActive(false);
        if (!playable)
        {
            _noticeText.text = string.Format(CultureInfo.InvariantCulture, Localizable.instance.GetString("replayRulesNotice"),
                viewer.replay.info.gameVersion, viewer.replay.info.rulesVersion, Constants.rulesVersion);
        }
        // Fills in time, speed and play label before the panel appears; for a live match it may
        // also turn the notice on again.
        Refresh();
        base.Show();
    }

    /// <summary>A file that is no replay: the notice and the way back, nothing else.</summary>
    public void ShowUnreadable(Action goBack)
    {
        // With no viewer, Update stops after the back key and the playback buttons do nothing.
        _viewer = null;
        _goBack = goBack;
        _titleText.text = "";
        _infoText.text = "";
        SetControlsActive(false);
        _notice.SetActive(true);
        _watchReplayButton.SetActive(false);
        _noticeText.text = Localizable.instance.GetString("replayUnreadableNotice");
        base.Show();
    }

    public override void Hide()
    {
        _viewer = null;
        _goBack = null;
        base.Hide();
    }

    void SetControlsActive(bool active)
    {
        _timeText.SetActive(active);
        _seekSlider.SetActive(active);
        // The parent is the row that also holds the step and speed buttons, so this switches them
        // too. The back button hangs on the root and stays usable beside a notice.
        _playButton.parent!.SetActive(active);
    }

    void ShowHeader(BattleReplay replay)
    {
        // Looks up both players, so the replay must hold data for Player1 and Player2.
        _titleText.text = $"{PlayerLine(replay, PlayerIndex.Player1)}   vs   {PlayerLine(replay, PlayerIndex.Player2)}";
        var info = new List<string> { ModeLabel(replay.mode) };
        if (_viewer?.live is { } live)
            info.Add(string.Format(CultureInfo.InvariantCulture, Localizable.instance.GetString("watchLiveInfo"), live.delay / 1000));
        if (replay.info.difficulty != null) info.Add(replay.info.difficulty);
        // The recorder writes the start as "2026-12-24T23:59:01"; the space makes it readable. An
        // empty start is left out.
        if (replay.info.startedAt.Length > 0) info.Add(replay.info.startedAt.Replace('T', ' '));
        _infoText.text = string.Join(" · ", info);
    }

    static string PlayerLine(BattleReplay replay, PlayerIndex index)
    {
        PlayerData player = replay.playerDataDic[index];
        // A nameless player is shown as the index, such as "Player1", and a level of zero or less
        // is not shown.
        string name = player.name.Length > 0 ? player.name : index.ToString();
        return player.level > 0 ? $"{name} Lv.{player.level}" : name;
    }

    /// <summary>
    /// Modes without a case of their own, the demonstration among them, get the PvE label.
    /// </summary>
    public static string ModeLabel(BattleMode mode) => Localizable.instance.GetString(mode switch
    {
        BattleMode.CenterPlanetPvp => "replayModePvp",
        BattleMode.Tutorial => "replayModeTutorial",
        _ => "replayModePve",
    });

    void OnSeekChanged(float value)
    {
        // The bar's value is a share of the whole replay: 0.25 of 3000 ticks gives tick 750.
        // Several moves before the next update overwrite one another, so a drag costs one seek per
        // frame.
        if (_viewer?.playback is { } playback)
            _pendingSeek = (int)MathF.Round(value * playback.replay.ticks);
    }

    void OnPlayClick()
    {
        if (_viewer?.playback is not { } playback) return;
        if (!_viewer.isPaused)
        {
            _viewer.SetPaused(true);
            return;
        }
        // At the end, playing again starts from the beginning.
        if (playback.atEnd) _viewer.SeekTo(0);
        _viewer.SetPaused(false);
    }

    public override void Update(float deltaMs)
    {
        base.Update(deltaMs);
        if (!isShowPanel) return;
        if (BackKey.down)
        {
            _goBack?.Invoke();
            // The callback may hide the panel and so clear _viewer; nothing below may run after
            // it.
            return;
        }
        if (_viewer?.playback == null) return;
        if (FrameInput.GetKeyDown(Key.Space) || FrameInput.GetKeyDown(Key.P)) OnPlayClick();
        if (FrameInput.GetKeyDown(Key.Right)) _viewer.StepOnce();
        if (_pendingSeek is int target)
        {
            // Cleared before seeking, so the same target is not applied again in the next frame.
            _pendingSeek = null;
            _viewer.SeekTo(target);
        }
        Refresh();
    }

    void Refresh()
    {
        if (_viewer?.playback is not { } playback) return;
        Localizable strings = Localizable.instance;
        if (_viewer.live != null)
            RefreshLiveNotice(_viewer, playback);
        _playButton.label.text = strings.GetString(_viewer.isPaused ? "replayPlay" : "replayPause");
        // The current speed's button gets the highlight colour, the others the plain one.
        for (int i = 0; i < _speedButtons.Count; i++)
            _speedButtons[i].color = ReplayViewer.speeds[i] == _viewer.speed ? UiSkin.okButtonColor : UiSkin.cancelButtonColor;
        int ticks = playback.replay.ticks;
        _timeText.text = $"{Clock(playback.world.logicalPlayTime)} / {Clock(ticks * Constants.logicalTimeDelta)}";
        // The cast keeps the division from being a whole-number one, which would give 0 until the
        // end; a replay of no ticks would otherwise give NaN.
        _seekSlider.value = ticks == 0 ? 0f : (float)playback.tick / ticks;
    }

    // While it catches up the world is not on screen; at the end, the result and the replay of it.
    void RefreshLiveNotice(ReplayViewer viewer, ReplayPlayback playback)
    {
        Localizable strings = Localizable.instance;
        // The result waits until the viewer has also paused, so playing on from here hides it
        // again.
        bool over = viewer.isLiveBattleOver && viewer.isPaused;
        _notice.SetActive(viewer.isCatchingUp || over);
        _watchReplayButton.SetActive(over);
        // Catching up comes first: its text wins even if the match is over.
        if (viewer.isCatchingUp)
            _noticeText.text = strings.GetString("watchCatchingUp");
        else if (over)
            _noticeText.text = playback.world.winPlayerIndex is PlayerIndex winner
                ? string.Format(CultureInfo.InvariantCulture, strings.GetString("watchWinner"), PlayerLine(playback.replay, winner))
                : strings.GetString("watchDraw");
        // Moves the text 60 away from the centre, opposite the button at 120, and back when the
        // button is hidden.
        _noticeText.localPosition = new Vector2(0f, over ? -60f : 0f);
    }

    void OnWatchReplayClick()
    {
        if (_viewer?.playback is not { } playback) return;
        // The match is over and every command is in: from here on it is a recording like any other.
        playback.replay.ticks = playback.tick;
        _viewer.SeekTo(0);
        _viewer.SetPaused(false);
        _viewer.EndLive();
        // Hidden by hand, since Refresh leaves the notice alone once the viewer is no longer live.
        _notice.SetActive(false);
        _noticeText.localPosition = Vector2.Zero;
        // Written again after EndLive so that the header drops the live delay.
        ShowHeader(playback.replay);
    }

    static string Clock(int ms)
    {
        // Part seconds are cut off: 125900 ms gives 125 s and "2:05". Minutes run on past an hour,
        // so 3725000 ms is "62:05".
        int seconds = ms / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    public override void OnDestroy()
    {
        // A newer panel may have taken the place already, and its reference must survive this
        // one's end.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
