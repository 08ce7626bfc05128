using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Server.Friends;
using Nebulark.Server.Ladder.Desync;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Service;

/// <summary>
/// Referees one ended match: plays it again from the store, settles its desync if it had one, and
/// records the verdict, the replay and both players' new ratings once.
/// </summary>
internal sealed class MatchJudging
{
    public const string friendMatchReason = "a match between friends";

    private readonly IMatchDatabase _matches;
    private readonly ILadderDatabase _ladder;
    private readonly RatingSettings _rating;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;

    public MatchJudging(IMatchDatabase matches, ILadderDatabase ladder, LadderSettings settings, TimeProvider clock, ILogger<MatchJudging> logger)
    {
        _matches = matches;
        _ladder = ladder;
        _rating = settings.rating;
        _clock = clock;
        _logger = logger;
    }

    /// <summary>False when there was nothing to do: the match is recorded already, or no longer stored.</summary>
    public async Task<bool> RunAsync(RefereeJob job, CancellationToken cancellationToken)
    {
        if (await _ladder.HasResultAsync(job.matchUid, cancellationToken))
            return false;
        StoredMatch? stored = await _matches.LoadAsync(job.matchUid, cancellationToken);
        if (stored == null)
            return false;

        long began = Stopwatch.GetTimestamp();
        (RefereeVerdict verdict, BattleReplay? replay) = Referee.JudgeWithReplay(RefereeInput.From(stored), PublicIds.OfPlayer);
        // Played for fun: the replay is kept, the ratings are left alone.
        if (FriendMatchUid.IsFriendMatch(stored.uid) && verdict.rated)
            verdict = verdict with { rated = false, unratedReason = friendMatchReason };
        long milliseconds = (long)Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        (int? desyncSecond, string? parted) = Settle(job.desync, verdict);
        var match = new RefereedMatch(
            stored.uid, stored.startedAt, _clock.GetUtcNow(),
            stored.host.uid, stored.host.nick, stored.guest.uid, stored.guest.nick,
            verdict.hostScore, verdict.unratedReason, verdict.endReason?.ToString(), verdict.ticks,
            desyncSecond, parted, replay == null ? null : RefereeReplayFile.Compress(replay, stored.startedAt));
        bool recorded = await _ladder.RecordAsync(match, (host, guest) => MatchRating.After(verdict, host, guest, _rating)!.Value, cancellationToken);
        if (!recorded)
            return false;

        if (verdict.unratedReason is string reason)
            LadderLog.Unrated(_logger, stored.uid, reason);
        else
            LadderLog.Refereed(_logger, stored.uid, ResultText(verdict.winner), match.endReason!, verdict.ticks, milliseconds);
        if (desyncSecond is int second)
            LadderLog.DesyncSettled(_logger, stored.uid, second, parted!);
        return true;
    }

    /// <summary>
    /// Settles a running match's desync: the stored commands are all the desync's second could have
    /// seen (every answered command is stored), so the referee plays just that far.
    /// </summary>
    public async Task SettleRunningDesyncAsync(RefereeJob job, CancellationToken cancellationToken)
    {
        MatchDesync desync = job.desync!;
        StoredMatch? stored = await _matches.LoadAsync(job.matchUid, cancellationToken);
        if (stored == null)
            return;
        RefereeSeconds seconds = Referee.HashesThrough(RefereeInput.From(stored), desync.second);
        string parted = seconds.unreplayableReason != null ? "unknown" : PartedText(DesyncArbiter.Decide(desync, seconds.secondHashes).parted);
        LadderLog.DesyncSettled(_logger, job.matchUid, desync.second, parted);
        job.running!.SettleDesync(parted);
    }

    /// <summary>Who left the referee's battle at the match's desync: "host", "guest", "both", "none" or "unknown".</summary>
    public static (int? second, string? parted) Settle(MatchDesync? desync, RefereeVerdict verdict)
    {
        if (desync == null)
            return (null, null);
        if (!verdict.rated)
            return (desync.second, "unknown");
        return (desync.second, PartedText(DesyncArbiter.Decide(desync, verdict.secondHashes).parted));
    }

    public static string PartedText(DesyncParty parted) => parted switch
    {
        DesyncParty.Host => "host",
        DesyncParty.Guest => "guest",
        DesyncParty.Both => "both",
        DesyncParty.None => "none",
        _ => "unknown",
    };

    private static string ResultText(PlayerIndex? winner) => winner switch
    {
        PlayerIndex.Player1 => "the host won",
        PlayerIndex.Player2 => "the guest won",
        _ => "a draw",
    };
}
