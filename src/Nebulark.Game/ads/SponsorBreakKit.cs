using Nebulark.Platform.Services;

namespace Nebulark.Game.Ads;

/// <summary>
/// The desktop's rewarded ads: each ad is a sponsor break on <see cref="SponsorBreakCardUI"/>. A break
/// is ready for either placement whenever the card is free, unless sponsor breaks are switched off.
/// </summary>
public sealed class SponsorBreakKit : IRewardedAdKit
{
    readonly SponsorBreakCardUI _card;

    public bool enabled { get; set; }

    public event Action<string>? onRewardedAdCompleted;
    public event Action<string>? onRewardedAdSkipped;

    public SponsorBreakKit(SponsorBreakCardUI card, bool enabled_ = true)
    {
        _card = card;
        enabled = enabled_;
        _card.onFinished += OnCardFinished;
    }

    public bool IsRewardedAdReady(string placementId) =>
        enabled && IsKnown(placementId) && !_card.isShowPopup && !_card.IsDestroyed;

    public void ShowRewardedAd(string placementId)
    {
        if (!IsRewardedAdReady(placementId))
        {
            // Nothing to show: the request ends at once, unpaid, rather than leaving the caller waiting.
            onRewardedAdSkipped?.Invoke(placementId);
            return;
        }
        _card.Open(placementId);
    }

    public void CancelRewardedAd()
    {
        if (_card.isShowPopup) _card.Cancel();
    }

    static bool IsKnown(string placementId) => placementId is AdPlacement.gold or AdPlacement.ticket;

    void OnCardFinished(string placementId, bool watched)
    {
        if (watched) onRewardedAdCompleted?.Invoke(placementId);
        else onRewardedAdSkipped?.Invoke(placementId);
    }
}
