using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The ladder on the home page's account card: the rating and rank, asked of the server each time
/// the lobby opens and shown only once the player has a rated match, and the button to the ranking.
/// </summary>
public sealed class LadderCardLine : Node
{
    public readonly Label _ratingText;
    public readonly Button _rankingButton;

    Routine? _fetch;
    readonly LadderClient _ladder;

    /// <param name="ratingLeftCenter">Where the rating line's left edge sits on the card.</param>
    /// <param name="buttonCenter">Where the ranking button sits.</param>
    public LadderCardLine(UiSkin skin, Vector2 ratingLeftCenter, Vector2 buttonCenter, LadderClient ladder)
    {
        _ladder = ladder;
        name = nameof(LadderCardLine);
        size = Vector2.Zero;
        pivot = Vector2.Zero;
        raycastTarget = false;
        _ratingText = UiFactory.LeftText(this, "LadderRating", 46f, new Color(140, 210, 255), ratingLeftCenter, 560f);
        _rankingButton = AddChild(UiFactory.TextButton(skin, "RankingButton", Localizable.instance.GetString("ladderTitle"),
                                                       UiSkin.cancelButtonColor, new Vector2(300f, 84f)));
        _rankingButton.localPosition = buttonCenter;
        _rankingButton.label.fontSize = 40f;
        _rankingButton.onClick += () => LadderRankingPopupUI.instance?.Show();
        _ratingText.text = "";
    }

    /// <summary>Asks for the player's standing; the line stays empty until a rated one comes back.</summary>
    public void Refresh()
    {
        StopRoutine(_fetch);
        _ratingText.text = "";
        _fetch = StartRoutine(_ladder.FetchStanding(Show));
    }

    void Show(LadderStanding? standing) => _ratingText.text = standing is { rated: true } ? RatingLine(standing) : "";

    /// <summary>"Rating 1516 · Rank 12", or the rating alone while the server has no rank for it.</summary>
    public static string RatingLine(LadderStanding standing)
    {
        Localizable strings = Localizable.instance;
        return standing.rank is int rank
            ? string.Format(strings.GetString("ladderRatingAndRank"), standing.rating, rank)
            : string.Format(strings.GetString("ladderRatingOnly"), standing.rating);
    }
}
