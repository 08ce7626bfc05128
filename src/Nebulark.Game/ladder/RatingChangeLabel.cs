using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The rating change on the result screen of a battle against another player: empty until the
/// server has refereed the match, then "Rating +16"; it stays empty for an unrated match and when
/// the server does not list the match in time.
/// </summary>
public sealed class RatingChangeLabel : Label
{
    Routine? _poll;
    readonly LadderClient _ladder;

    public RatingChangeLabel(LadderClient ladder)
    {
        _ladder = ladder;
        name = nameof(RatingChangeLabel);
        fontSize = 54f;
        color = UiSkin.goldTextColor;
        raycastTarget = false;
        size = new Vector2(900f, 80f);
    }

    /// <summary>The change, once known, of the match just played; none clears the label for a battle that has none.</summary>
    public void ShowFor(string? matchUid)
    {
        StopRoutine(_poll);
        text = "";
        if (matchUid != null)
            _poll = StartRoutine(_ladder.PollRatingChange(matchUid, () => activeInHierarchy, Show));
    }

    void Show(int? change) => text = change is int value
        ? string.Format(Localizable.instance.GetString("ratingChangeLabel"), Signed(value))
        : "";

    /// <summary>"+16", "-12", "+0".</summary>
    public static string Signed(int change) => change >= 0 ? "+" + change : change.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
