/*
 * Keeps a list of live matches current while the popup is open and turns a tap on one into an open
 * viewer. Show starts a refresh loop that asks for the list, fills a fixed row of buttons and
 * waits before asking again. A tap stops that loop and starts a second routine, which fetches the
 * match's first answer, hides the popup and hands over the feed; on failure the refresh loop is
 * started again. The uids gathered while the buttons are filled are what a tap's index is looked
 * up in.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Watch;

/// <summary>
/// "Watch": the matches being played now, those that have run longest first, each with both players
/// and how long it has run, refreshed every few seconds while open. Choosing one asks for it and
/// hands it to <see cref="openLive"/>, which opens the viewer on it.
/// </summary>
public sealed class WatchPopupUI : BasePopupUI
{
    /// <summary>
    /// The popup constructed last; null before the first is made and after that one is destroyed,
    /// so callers reach it with a null check.
    /// </summary>
    public static WatchPopupUI? instance { get; private set; }

    public const int listedCount = 6;
    const float windowWidth = 960f;
    const float contentWidth = 880f;
    const float refreshSeconds = 5f;

    public readonly PopupFrame _frame;
    public readonly Label _titleText;
    public readonly Label _delayText;
    public readonly Label _statusText;
    public readonly List<Button> _matchButtons = new();
    public readonly Button _closeButton;

    readonly NetworkManager _network;
    readonly Action<LiveMatchFeed> _openLive;
    readonly List<string> _listedUids = new();
    Routine? _refresh;
    Routine? _opening;

    public WatchPopupUI(UiSkin skin, NetworkManager network, Action<LiveMatchFeed> openLive)
    {
        name = nameof(WatchPopupUI);
        instance = this;
        _network = network;
        _openLive = openLive;
        Localizable strings = Localizable.instance;
        _frame = PopupFrame.Stacked(root, skin, 150, new Vector2(windowWidth, 1200f), contentWidth, 24f, 128f);
        StackLayout content = _frame.content;
        _titleText = _frame.AddTitle(strings.GetString("watchTitle"), 56f);
        _delayText = content.AddChild(UiFactory.Text("Delay", 34f, new Color(150, 170, 210)));
        _delayText.wrapWidth = contentWidth;
        _statusText = content.AddChild(UiFactory.Text("Status", 40f, UiSkin.windowTextColor));
        _statusText.wrapWidth = contentWidth;
        for (int i = 0; i < listedCount; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy a click on any
            // button would pass 6, the value the loop ends on, and OnMatchClick would ignore it.
            int index = i;
            Button button = content.AddChild(UiFactory.TextButton(skin, $"Match{i}Button", "", UiSkin.cancelButtonColor, new Vector2(contentWidth, 96f)));
            button.label.fontSize = 38f;
            button.onClick += () => OnMatchClick(index);
            _matchButtons.Add(button);
        }
        _closeButton = content.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("watchClose"), UiSkin.okButtonColor, new Vector2(320f, 110f)));
        _closeButton.onClick += Hide;
    }

    public void Show()
    {
        SetShown(true);
        ShowStatus(Localizable.instance.GetString("watchLoading"));
        _delayText.text = "";
        foreach (Button button in _matchButtons) button.SetActive(false);
        Relayout();
        // Ends the loop of an earlier Show, so that reopening does not leave two of them asking
        // for the list.
        StopRoutine(_refresh);
        _refresh = StartRoutine(RefreshRoutine());
    }

    /// <summary>
    /// Stops both routines before hiding, so closing while a match is being fetched also cancels
    /// opening it.
    /// </summary>
    public void Hide()
    {
        StopRoutine(_refresh);
        StopRoutine(_opening);
        _refresh = null;
        _opening = null;
        SetShown(false);
    }

    public override void OnBackKey() => Hide();

    System.Collections.IEnumerator RefreshRoutine()
    {
        while (true)
        {
            JsonObject? answer = null;
            // An iterator cannot have out parameters, so the answer arrives through the callback.
            // The local is declared inside the loop and is null again for each request.
            yield return WatchRequests.List(_network, result => answer = result);
            ShowList(answer);
            // The wait starts once the answer is shown, so a slow server stretches the period and
            // requests from this loop never overlap.
            yield return new WaitRealSeconds(refreshSeconds);
        }
    }

    /// <summary>The list of an "api/watch/list" answer, or the reason there is none.</summary>
    public void ShowList(JsonObject? answer)
    {
        Localizable strings = Localizable.instance;
        _listedUids.Clear();
        if (answer == null || !ResponseJson.ReadBool(answer, EnvelopeMembers.success) || answer[WatchMembers.matches] is not JsonArray matches)
        {
            ShowStatus(strings.GetString("watchUnavailable"));
            // An empty array lets the loop below hide every button, so a failed refresh leaves no
            // stale match to tap.
            matches = new JsonArray();
        }
        else
        {
            ShowStatus(matches.Count == 0 ? strings.GetString("watchEmpty") : "");
            // The server's delay is in milliseconds and is cut to whole seconds: 90500 shows as
            // 90.
            _delayText.text = string.Format(CultureInfo.InvariantCulture, strings.GetString("watchDelayNote"),
                ResponseJson.ReadInt(answer, WatchMembers.delay) / 1000);
        }
        for (int i = 0; i < _matchButtons.Count; i++)
        {
            // With four matches, buttons 4 and 5 are hidden; matches beyond the sixth are not
            // shown.
            bool listed = i < matches.Count && matches[i] is JsonObject;
            _matchButtons[i].SetActive(listed);
            if (!listed) continue;
            var match = (JsonObject)matches[i]!;
            _listedUids.Add(ResponseJson.ReadString(match, WatchMembers.matchUid));
            _matchButtons[i].label.text = MatchLine(match);
        }
        // ShowStatus fitted the frame before the buttons changed, so it has to be fitted again.
        Relayout();
    }

    void OnMatchClick(int index)
    {
        // Ignores an index with no uid behind it and a second tap while a match is still being
        // opened; a finished attempt does not block the next.
        if (index >= _listedUids.Count || _opening is { IsDone: false }) return;
        // Otherwise a list answer arriving now would overwrite the loading text and the rows.
        StopRoutine(_refresh);
        _opening = StartRoutine(OpenRoutine(_listedUids[index]));
    }

    System.Collections.IEnumerator OpenRoutine(string matchUid)
    {
        ShowStatus(Localizable.instance.GetString("watchLoading"));
        JsonObject? answer = null;
        yield return WatchRequests.First(_network, matchUid, result => answer = result);
        if (answer == null || !ResponseJson.ReadBool(answer, EnvelopeMembers.success))
        {
            ShowStatus(Localizable.instance.GetString("watchGone"));
            // The tap stopped the refresh loop, so the popup, still open, needs a new one.
            _refresh = StartRoutine(RefreshRoutine());
            yield break;
        }
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(answer);
        // This routine ends here on its own: stopping it from inside would clear its locals, the feed among them.
        _opening = null;
        Hide();
        _openLive(feed);
    }

    void ShowStatus(string text)
    {
        _statusText.text = text;
        _statusText.SetActive(text.Length > 0);
        Relayout();
    }

    /// <summary>Both players and how long the match has run; a match between friends (played by code or as a rematch) is marked.</summary>
    public static string MatchLine(JsonObject match)
    {
        Localizable strings = Localizable.instance;
        string line = string.Format(CultureInfo.InvariantCulture, strings.GetString("watchMatchLine"),
            PlayerLine(ResponseJson.ReadObject(match, WatchMembers.host)), PlayerLine(ResponseJson.ReadObject(match, WatchMembers.guest)),
            Clock(ResponseJson.ReadInt(match, WatchMembers.runningTime)));
        // A missing, null or non-boolean mark counts as no friend match.
        return match[WatchMembers.friendMatch] is JsonValue friends && friends.TryGetValue(out bool isFriendMatch) && isFriendMatch
            ? $"[{strings.GetString("watchFriendMark")}] {line}"
            : line;
    }

    // The ladder rating beside the level once the player has one (the server lists the best rated first).
    public static string PlayerLine(JsonObject player)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "{0} Lv.{1}", ResponseJson.ReadString(player, ProfileMembers.nick), ResponseJson.ReadInt(player, ProfileMembers.level));
        // A missing or non-integer rating is left out: "Ann Lv.12 · 1500" with one, "Ann Lv.12"
        // without.
        return player[WatchMembers.rating] is JsonValue value && value.TryGetValue(out int rating)
            ? string.Create(CultureInfo.InvariantCulture, $"{line} · {rating}")
            : line;
    }

    /// <summary>
    /// Minutes and two-digit seconds, rounded down: 125999 gives 2:05. Hours stay in the minutes,
    /// so 3725000 gives 62:05, and a negative time gives 0:00.
    /// </summary>
    public static string Clock(int ms)
    {
        int seconds = Math.Max(0, ms) / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    void Relayout() => _frame.Fit();

    public override void OnDestroy()
    {
        // A newer popup may have taken the place already; destroying the older one must not clear
        // it.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
