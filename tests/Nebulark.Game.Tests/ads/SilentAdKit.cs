using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Ads;

/// <summary>A kit that always says an ad is ready, then never ends it unless the test makes it.</summary>
internal sealed class SilentAdKit : IRewardedAdKit
{
    public readonly List<string> shown = new();
    public int cancelCount;

    public event Action<string>? onRewardedAdCompleted;
    public event Action<string>? onRewardedAdSkipped;

    public bool IsRewardedAdReady(string placementId) => true;

    public void ShowRewardedAd(string placementId) => shown.Add(placementId);

    public void CancelRewardedAd() => cancelCount++;

    public void RaiseCompleted(string placementId) => onRewardedAdCompleted?.Invoke(placementId);

    public void RaiseSkipped(string placementId) => onRewardedAdSkipped?.Invoke(placementId);
}
