using System.Collections;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Ads;

/// <summary>
/// Shows a rewarded ad for a placement and turns the kit's completed and skipped events into the
/// caller's callbacks, with the loading popup up from the request to the end. An ad that neither
/// completes nor is skipped within <see cref="giveUpSeconds"/> is taken down and counts as skipped,
/// so the loading popup never stays for good. Only the request in progress is answered: an event
/// that arrives with no request waiting (a late one after a give-up) pays nothing.
/// </summary>
public sealed class AdManager : Node
{
    public static AdManager? instance { get; private set; }

    /// <summary>Real seconds after which an ad that has not ended is given up on.</summary>
    public const float defaultGiveUpSeconds = 45f;

    /// <summary>Frames between the request and asking the kit, so the loading popup is on screen first.</summary>
    const int framesBeforeShow = 3;

    public readonly IRewardedAdKit kit;
    public readonly float giveUpSeconds;

    public Action? rewardedAdCompletedCallback { get; private set; }
    public Action? rewardedAdSkippedCallback { get; private set; }

    /// <summary>A request is waiting for the kit to end its ad.</summary>
    public bool isShowingAd => _request != null;

    Routine? _request;

    public AdManager(IRewardedAdKit kit_, float giveUpSeconds_ = defaultGiveUpSeconds) : base(nameof(AdManager))
    {
        kit = kit_;
        giveUpSeconds = giveUpSeconds_;
        instance = this;
        kit.onRewardedAdCompleted += OnRewardedAdCompleted;
        kit.onRewardedAdSkipped += OnRewardedAdSkipped;
    }

    public bool IsRewardedAdReady(string placementId) => kit.IsRewardedAdReady(placementId);

    /// <summary>Shows the placement's ad; <paramref name="completed"/> runs if it is watched to the end, <paramref name="skipped"/> otherwise.</summary>
    public void ShowRewardedAd(string placementId, Action? completed, Action? skipped)
    {
        if (_request != null)
        {
            // The newer request replaces the one in progress; its ad is taken down unanswered.
            StopRoutine(_request);
            kit.CancelRewardedAd();
            _request = null;
        }
        rewardedAdCompletedCallback = completed;
        rewardedAdSkippedCallback = skipped;
        if (LoadingPopupUI.instance is { isShowPopup: false } loading)
            loading.Show();
        _request = StartRoutine(Request(placementId));
    }

    IEnumerator Request(string placementId)
    {
        for (int i = 0; i < framesBeforeShow; i++)
            yield return null;
        kit.ShowRewardedAd(placementId);
        yield return new WaitRealSeconds(giveUpSeconds);
        Log.Debug($"광고가 {giveUpSeconds:0}초 안에 끝나지 않아 건너뛴 것으로 처리합니다. placementId:{placementId}");
        kit.CancelRewardedAd();
        _request = null;
        Finish(rewardedAdSkippedCallback);
    }

    void OnRewardedAdCompleted(string placementId)
    {
        Log.Debug("Rewarded ad has completed. The user should be rewarded now.");
        if (!EndRequest()) return;
        Finish(rewardedAdCompletedCallback);
    }

    void OnRewardedAdSkipped(string placementId)
    {
        Log.Debug("Rewarded ad was skipped. The user should NOT be rewarded.");
        if (!EndRequest()) return;
        Finish(rewardedAdSkippedCallback);
    }

    bool EndRequest()
    {
        if (_request == null) return false;
        StopRoutine(_request);
        _request = null;
        return true;
    }

    static void Finish(Action? callback)
    {
        LoadingPopupUI.instance?.Hide();
        callback?.Invoke();
    }

    public override void OnDestroy()
    {
        kit.onRewardedAdCompleted -= OnRewardedAdCompleted;
        kit.onRewardedAdSkipped -= OnRewardedAdSkipped;
        if (_request != null) kit.CancelRewardedAd();
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
