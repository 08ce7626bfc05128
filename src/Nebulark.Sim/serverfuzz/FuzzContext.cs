namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// What the bad requests aim at: the watched match and its two players, whose valid requests only
/// the watchers send; a decoy match whose players' valid tokens the run uses freely, so that broken
/// fields get past the token check into the readers behind it; an account in no match; a cloud session.
/// </summary>
internal sealed record FuzzContext(
    string hostHeader,
    FuzzAccount host,
    FuzzAccount guest,
    string matchUid,
    string hostFirstCommand,
    string guestFirstCommand,
    FuzzAccount decoyHost,
    FuzzAccount decoyGuest,
    string decoyMatchUid,
    FuzzAccount stranger,
    string cloudToken);
