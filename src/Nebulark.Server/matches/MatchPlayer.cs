namespace Nebulark.Server.Matches;

/// <summary>One of the two players of a match and what the match knows of their polls. Guarded by the match's lock.</summary>
internal sealed class MatchPlayer
{
    // serial → the command text last accepted with it. A client restarts its serials at 1 when it
    // rejoins a running match, so only the same serial with the same text is a repeat.
    private readonly Dictionary<int, SubmittedCommand> _acceptedBySerial = new();

    public MatchPlayer(PlayerProfile profile, bool isHost)
    {
        Profile = profile;
        IsHost = isHost;
    }

    public PlayerProfile Profile { get; }
    public bool IsHost { get; }

    /// <summary>The match time of this player's last poll, or null before the first one.</summary>
    public int? LastPollTime { get; set; }

    public bool Completed { get; set; }

    /// <summary>A poll whose answer was lost is repeated with the same command; it is accepted once.</summary>
    public bool IsRepeat(SubmittedCommand command) =>
        _acceptedBySerial.TryGetValue(command.CommandSerial, out SubmittedCommand? accepted) && accepted == command;

    public void NoteAccepted(SubmittedCommand command) => _acceptedBySerial[command.CommandSerial] = command;
}
