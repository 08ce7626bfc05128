namespace Nebulark.Server.Matches;

/// <summary>One of the two players of a match and what the match knows of their polls. Guarded by the match's lock.</summary>
internal sealed class MatchPlayer
{
    // serial → the command text last accepted with it. A client restarts its serials at 1 when it
    // rejoins a running match, so only the same serial with the same text is a repeat.
    private readonly Dictionary<int, SubmittedCommand> _acceptedBySerial = new();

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

    /// <summary>A poll whose answer was lost is repeated with the same command; it is accepted once.</summary>
    public bool IsRepeat(SubmittedCommand command) =>
        _acceptedBySerial.TryGetValue(command.commandSerial, out SubmittedCommand? accepted) && accepted == command;

    public void NoteAccepted(SubmittedCommand command) => _acceptedBySerial[command.commandSerial] = command;
}
