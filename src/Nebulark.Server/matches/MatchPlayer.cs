namespace Nebulark.Server.Matches;

/// <summary>One of the two players of a match and what the match knows of their polls. Guarded by the match's lock.</summary>
internal sealed class MatchPlayer
{
    // serial → the command text last accepted with it. A client restarts its serials at 1 when it
    // rejoins a running match, so only the same serial with the same text is a repeat.
    private readonly Dictionary<int, SubmittedCommand> _acceptedBySerial = new();

    // The player's commands allowed right now (a token bucket), as of _allowanceTimestamp; full at first.
    private double _allowance = double.PositiveInfinity;
    private long _allowanceTimestamp;

    public MatchPlayer(PlayerProfile profile_, bool isHost_)
    {
        profile = profile_;
        isHost = isHost_;
    }

    public PlayerProfile profile { get; }
    public bool isHost { get; }

    /// <summary>The match time of this player's last poll, or null before the first one.</summary>
    public int? lastPollTime { get; set; }

    public bool completed { get; set; }

    /// <summary>The commands of this player the match holds.</summary>
    public int acceptedCount { get; private set; }

    /// <summary>A poll whose answer was lost is repeated with the same command; it is accepted once.</summary>
    public bool IsRepeat(SubmittedCommand command) =>
        _acceptedBySerial.TryGetValue(command.commandSerial, out SubmittedCommand? accepted) && accepted == command;

    public void NoteAccepted(SubmittedCommand command)
    {
        _acceptedBySerial[command.commandSerial] = command;
        acceptedCount++;
    }

    public void ForgetAccepted()
    {
        _acceptedBySerial.Clear();
        acceptedCount = 0;
    }

    /// <summary>
    /// Takes one command from the player's allowance: <see cref="MatchSettings.commandBurstPerPlayer"/>
    /// at most, refilled at <see cref="MatchSettings.commandsPerSecondPerPlayer"/>. False when none is left.
    /// </summary>
    public bool TakeCommandAllowance(long nowTimestamp, TimeProvider clock, MatchSettings settings)
    {
        double refill = clock.GetElapsedTime(_allowanceTimestamp, nowTimestamp).TotalSeconds * settings.commandsPerSecondPerPlayer;
        _allowance = Math.Min(settings.commandBurstPerPlayer, _allowance + refill);
        _allowanceTimestamp = nowTimestamp;
        if (_allowance < 1)
            return false;
        _allowance -= 1;
        return true;
    }
}
