namespace Nebulark.Platform.Services;

/// <summary>
/// The rewarded-ad part of the services kit: whether an ad can be shown for a placement, showing
/// one, and the two ways it ends: watched to the end (the player earns the reward) or closed
/// early (no reward). An ad that ends neither way is the caller's to give up on with
/// <see cref="CancelRewardedAd"/>.
/// </summary>
public interface IRewardedAdKit
{
    /// <summary>Raised with the placement when the player watched the ad to the end.</summary>
    event Action<string>? onRewardedAdCompleted;

    /// <summary>Raised with the placement when the player closed the ad early.</summary>
    event Action<string>? onRewardedAdSkipped;

    bool IsRewardedAdReady(string placementId);

    void ShowRewardedAd(string placementId);

    /// <summary>Takes down an ad still on screen without raising either event.</summary>
    void CancelRewardedAd();
}
