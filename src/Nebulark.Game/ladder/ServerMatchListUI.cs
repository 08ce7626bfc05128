using System.Globalization;
using System.Numerics;
using Nebulark.Game.Replay;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The settings' list of the player's last matches kept by the game server, under the local replays:
/// choosing one downloads its replay into the replays folder and opens it in the viewer.
/// </summary>
public sealed class ServerMatchListUI : StackLayout
{
    /// <summary>How many of the last server matches are listed.</summary>
    public const int listedCount = 3;

    public readonly Label _titleText;
    public readonly Label _statusText;
    /// <summary>One button per listed match, newest first; those beyond the matches there are stay hidden.</summary>
    public readonly List<Button> _matchButtons = new();

    readonly LadderClient _ladder;
    readonly ReplayStore _replays;
    readonly Action<string> _openReplay;
    readonly List<LadderMatch> _listed = new();
    Routine? _work;

    /// <summary>The list grew or shrank: the popup fits its window again.</summary>
    public event Action? onResized;

    /// <param name="openReplay">Opens the downloaded replay file at the path given in the viewer.</param>
    public ServerMatchListUI(UiSkin skin, LadderClient ladder, float width, ReplayStore replays, Action<string> openReplay)
    {
        _ladder = ladder;
        name = nameof(ServerMatchListUI);
        axis = LayoutAxis.Vertical;
        spacing = 22f;
        fitContent = true;
        size = new Vector2(width, 0f);
        _replays = replays;
        _openReplay = openReplay;
        Localizable strings = Localizable.instance;
        _titleText = AddChild(UiFactory.Text("ServerMatchesCaption", 40f, UiSkin.windowTextColor));
        _titleText.text = strings.GetString("serverMatchesTitle");
        _statusText = AddChild(UiFactory.Text("ServerMatchesStatus", 34f, new Color(150, 170, 210)));
        _statusText.wrapWidth = width;
        for (int i = 0; i < listedCount; i++)
        {
            int index = i;
            Button button = AddChild(UiFactory.TextButton(skin, $"ServerMatch{i}Button", "", UiSkin.cancelButtonColor, new Vector2(width, 64f)));
            button.label.fontSize = 34f;
            button.onClick += () => OnMatchClick(index);
            button.SetActive(false);
            _matchButtons.Add(button);
        }
    }

    /// <summary>Asks the server for the player's last matches; the buttons come when the answer does.</summary>
    public void Refresh()
    {
        StopRoutine(_work);
        ShowMatches([]);
        SetStatus("ladderLoading");
        _work = StartRoutine(_ladder.FetchHistory(listedCount, matches =>
        {
            ShowMatches(matches ?? []);
            SetStatus(matches == null ? "ladderUnavailable" : matches.Count == 0 ? "serverMatchesEmpty" : null);
        }));
    }

    /// <summary>Stops a request on its way: the popup closed.</summary>
    public void Stop() => StopRoutine(_work);

    void ShowMatches(List<LadderMatch> matches)
    {
        _listed.Clear();
        for (int i = 0; i < _matchButtons.Count; i++)
        {
            bool listed = i < matches.Count;
            _matchButtons[i].SetActive(listed);
            if (!listed) continue;
            _matchButtons[i].interactable = matches[i].hasReplay;
            _listed.Add(matches[i]);
            _matchButtons[i].label.text = Caption(matches[i]);
        }
        Relayout();
    }

    void SetStatus(string? textId)
    {
        _statusText.text = textId == null ? "" : Localizable.instance.GetString(textId);
        _statusText.SetActive(textId != null);
        Relayout();
    }

    void Relayout()
    {
        Rebuild();
        onResized?.Invoke();
    }

    /// <summary>"2027-01-03 12:00 · vs Rival · Win +16", in local time.</summary>
    public static string Caption(LadderMatch match)
    {
        Localizable strings = Localizable.instance;
        string result = strings.GetString(match.result switch
        {
            "win" => "ladderResultWin",
            "loss" => "ladderResultLoss",
            "draw" => "ladderResultDraw",
            _ => "ladderResultUnrated",
        });
        if (match.ratingChange is int change) result += " " + RatingChangeLabel.Signed(change);
        return string.Format(strings.GetString("serverMatchCaption"),
            match.startedAtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), RichText.Escape(match.opponentName), result);
    }

    void OnMatchClick(int index)
    {
        if (index >= _listed.Count || !_listed[index].hasReplay || _work is { IsDone: false }) return;
        foreach (Button button in _matchButtons) button.interactable = false;
        SetStatus("ladderDownloading");
        _work = StartRoutine(_ladder.DownloadReplay(_listed[index], _replays, path =>
        {
            for (int i = 0; i < _listed.Count; i++) _matchButtons[i].interactable = _listed[i].hasReplay;
            if (path == null)
            {
                SetStatus("ladderDownloadFailed");
                return;
            }
            SetStatus(null);
            _openReplay(path);
        }));
    }
}
