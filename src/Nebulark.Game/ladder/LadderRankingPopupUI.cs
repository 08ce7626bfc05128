/*
 * Builds a popup window once and refills it on each opening. Show clears what the last opening
 * left and starts Load, which waits for the top list, then for the player's own standing, and
 * passes both to ShowRows. Show and Hide stop the running Load first, so an answer to an earlier
 * opening does not write into the window later. The row nodes are kept in _rows and reused, and
 * the static instance holds the popup built last.
 */
using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The ranking, opened from the home page: the top of the ladder as the server answers it, the
/// player's own line lit when it is among them, and the player's own place under the title.
/// </summary>
public sealed class LadderRankingPopupUI : BasePopupUI
{
    public static LadderRankingPopupUI? instance { get; private set; }

    const float windowWidth = 980f;
    const float listWidth = 900f;
    const float listHeight = 1180f;

    public readonly Label _titleText;
    public readonly Label _ownPlaceText;
    public readonly Label _statusText;
    public readonly ScrollView _list;
    /// <summary>One row per listed player, in rank order; rows beyond the answer stay hidden.</summary>
    public readonly List<LadderRankingRow> _rows = new();
    public readonly Button _closeButton;

    Routine? _load;

    readonly LadderClient _ladder;

    public LadderRankingPopupUI(UiSkin skin, LadderClient ladder)
    {
        _ladder = ladder;
        name = nameof(LadderRankingPopupUI);
        instance = this;
        Localizable strings = Localizable.instance;
        Image window = PopupFrame.DimmedWindow(root, skin, 150, new Vector2(windowWidth, 1680f));
        _titleText = window.AddChild(PopupFrame.Title(strings.GetString("ladderTitle"), 64f));
        _titleText.localPosition = new Vector2(0f, -770f);
        _ownPlaceText = window.AddChild(UiFactory.Text("OwnPlace", 42f, UiSkin.goldTextColor));
        _ownPlaceText.localPosition = new Vector2(0f, -700f);
        _ownPlaceText.wrapWidth = listWidth;

        // The header reuses LadderRankingRow at the list's width, so its captions stand at the
        // same column offsets as the rows. Its pivot is zero, hence x -450, half of 900 to the
        // left.
        Node header = window.AddChild(new Node("Header") { localPosition = new Vector2(-listWidth * 0.5f, -672f), pivot = Vector2.Zero, raycastTarget = false });
        var headerRow = header.AddChild(new LadderRankingRow(listWidth) { name = "HeaderRow" });
        headerRow._ownMark.SetActive(false);
        headerRow._rankText.text = strings.GetString("ladderRankHeader");
        headerRow._nameText.text = strings.GetString("ladderPlayerHeader");
        headerRow._ratingText.text = strings.GetString("ladderRatingHeader");
        foreach (Label label in new[] { headerRow._rankText, headerRow._nameText, headerRow._ratingText })
        {
            label.fontSize = 32f;
            label.color = new Color(150, 170, 210);
        }

        _list = window.AddChild(new ScrollView { name = "List", size = new Vector2(listWidth, listHeight), localPosition = new Vector2(0f, -10f) });
        _statusText = window.AddChild(UiFactory.Text("Status", 42f, new Color(150, 170, 210)));
        _statusText.localPosition = new Vector2(0f, -300f);
        _statusText.wrapWidth = listWidth - 60f;
        _closeButton = window.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("closeButtonLabel"), UiSkin.cancelButtonColor, new Vector2(400f, 120f)));
        _closeButton.localPosition = new Vector2(0f, 720f);
        _closeButton.onClick += Hide;
    }

    /// <summary>Opens the ranking and asks the server for it; the list fills in when the answer comes.</summary>
    public void Show()
    {
        SetShown(true);
        StopRoutine(_load);
        ShowRows([], null);
        _ownPlaceText.text = "";
        _statusText.text = Localizable.instance.GetString("ladderLoading");
        _statusText.SetActive(true);
        _load = StartRoutine(Load());
    }

    public void Hide()
    {
        StopRoutine(_load);
        SetShown(false);
    }

    public override void OnBackKey() => Hide();

    System.Collections.IEnumerator Load()
    {
        // Null means that no list was delivered, an empty list that the ladder has no players; the
        // status text below tells the two apart.
        List<LadderEntry>? top = null;
        yield return _ladder.FetchTop(answer => top = answer);
        LadderStanding? standing = null;
        // Asked only after the first request is done. The rows wait for this answer too, since its
        // id decides which one is lit; without a standing the list still shows, with none lit.
        yield return _ladder.FetchStanding(answer => standing = answer);
        Localizable strings = Localizable.instance;
        ShowRows(top ?? [], standing?.id);
        _ownPlaceText.text = OwnPlace(standing);
        _statusText.text = top == null ? strings.GetString("ladderUnavailable") : top.Count == 0 ? strings.GetString("ladderEmpty") : "";
        _statusText.SetActive(_statusText.text.Length > 0);
    }

    /// <summary>"Your place: #12 · 1516", the word that a rated match comes first, or nothing when the server did not say.</summary>
    static string OwnPlace(LadderStanding? standing)
    {
        Localizable strings = Localizable.instance;
        if (standing == null) return "";
        // A rated player whose rank is null gets the same text as an unrated one; the pattern also
        // supplies the plain int used below.
        if (!standing.rated || standing.rank is not int rank) return strings.GetString("ladderNotRanked");
        return string.Format(strings.GetString("ladderOwnPlace"), rank, standing.rating);
    }

    void ShowRows(List<LadderEntry> entries, string? ownId)
    {
        // The pool grows to the longest answer so far and does not shrink. A new row's place comes
        // from its index: the third stands at 2 * 66 = 132.
        while (_rows.Count < entries.Count)
        {
            LadderRankingRow row = _list.content.AddChild(new LadderRankingRow(listWidth));
            row.localPosition = new Vector2(0f, _rows.Count * LadderRankingRow.height);
            _rows.Add(row);
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            bool listed = i < entries.Count;
            _rows[i].SetActive(listed);
            if (listed) _rows[i].Show(entries[i], entries[i].id == ownId);
        }
        // The content height follows the entries and not the pool, so hidden rows add no empty
        // space to scroll. 17 rows take 1122 and fit the 1180 of the view; 18 take 1188 and
        // scroll.
        _list.content.size = new Vector2(listWidth, entries.Count * LadderRankingRow.height);
        _list.normalizedPosition = Vector2.Zero;
    }

    public override void OnDestroy()
    {
        // A popup built later may have taken over instance, and destroying the older one must not
        // clear it.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
