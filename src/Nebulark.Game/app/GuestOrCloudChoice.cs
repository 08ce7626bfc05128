namespace Nebulark.Game.App;

/// <summary>
/// The question a sign-in asks when this machine holds a guest's progress and the signed-in account
/// already has a saved game: keep the cloud's game (the guest's progress goes), or play on as the
/// guest (nothing is lost and the player is signed out again). Exactly one answer is taken.
/// </summary>
public sealed class GuestOrCloudChoice
{
    readonly Action _keepCloud;
    readonly Action _keepGuest;
    bool _answered;

    public GuestOrCloudChoice(AccountSummary cloud_, AccountSummary guest_, Action keepCloud, Action keepGuest)
    {
        cloud = cloud_;
        guest = guest_;
        _keepCloud = keepCloud;
        _keepGuest = keepGuest;
    }

    public AccountSummary cloud { get; }

    public AccountSummary guest { get; }

    public void KeepCloud() => Answer(_keepCloud);

    public void KeepGuest() => Answer(_keepGuest);

    void Answer(Action answer)
    {
        if (_answered) return;
        _answered = true;
        answer();
    }
}
