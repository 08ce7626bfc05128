using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Matches;

/// <summary>
/// A running match: its clock, counted in ms from the wall-clock moment the pair was made, and the one
/// list of commands both players receive in the same order. Every operation takes the match's lock, so
/// a poll's clock reading, the command it carries and the commands it returns form one snapshot. Every
/// fact is written to the match store before a poll is answered with it, so a match restored from the
/// store after a restart answers exactly what its players last saw, and goes on from there.
/// </summary>
public sealed class Match
{
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly IMatchDatabase _store;
    private readonly DateTimeOffset _startedAt;
    private readonly MatchPlayer _host;
    private readonly MatchPlayer _guest;
    // The relayed command objects as JSON text, index i holding cuid i + 1.
    private readonly List<string> _commands = new();
    private readonly DesyncWatch _desyncWatch = new();

    private long _lastPollTimestamp;
    private long? _endedTimestamp;
    // The match time last given to anyone, as "matchTime" or "received"; -1 before the first.
    private int _lastIssuedTime = -1;
    private int _lastReceivedTime;

    private Match(string uid_, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, TimeProvider clock, MatchSettings settings, IMatchDatabase store)
    {
        uid = uid_;
        _clock = clock;
        _settings = settings;
        _store = store;
        _host = new MatchPlayer(host, isHost_: true);
        _guest = new MatchPlayer(guest, isHost_: false);
        _startedAt = startedAt;
        // A restored match counts its idle time from the restart: nobody could poll while the server was down.
        _lastPollTimestamp = clock.GetTimestamp();
    }

    /// <summary>A new match uid: its last six characters are the battle world's seed in decimal digits, which both clients read back.</summary>
    public static string NewUid()
    {
        int seed = RandomNumberGenerator.GetInt32(1, 1_000_000);
        // Random letters before the seed digits keep uids unguessable and unique.
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + seed.ToString("D6", CultureInfo.InvariantCulture);
    }

    /// <summary>Makes a new match starting now and stores it.</summary>
    /// <param name="uid">The match uid, from <see cref="NewUid"/>.</param>
    public static Match Open(string uid, PlayerProfile host, PlayerProfile guest, TimeProvider clock, MatchSettings settings, IMatchDatabase store) =>
        new(uid, host, guest, Store(uid, host, guest, clock, store), clock, settings, store);

    /// <summary>Stores a new match starting now, for whoever takes it up from the store; answers its start.</summary>
    public static DateTimeOffset Store(string uid, PlayerProfile host, PlayerProfile guest, TimeProvider clock, IMatchDatabase store)
    {
        DateTimeOffset now = clock.GetUtcNow();
        // Whole milliseconds, as stored, so that the clock reads the same before and after a restart.
        DateTimeOffset startedAt = DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds());
        store.AddMatch(uid, host, guest, startedAt);
        return startedAt;
    }

    /// <summary>A stored match as it was: its commands, the players' accepted serials and completions; ended when its battle is long over.</summary>
    public static Match Restore(StoredMatch stored, TimeProvider clock, MatchSettings settings, IMatchDatabase store)
    {
        var match = new Match(stored.uid, stored.host, stored.guest, stored.startedAt, clock, settings, store);
        foreach (StoredCommand command in stored.commands)
        {
            match._commands.Add(command.relayedJson);
            match.Find(command.issuerUid)?.NoteAccepted(command.command);
            match._lastReceivedTime = Math.Max(match._lastReceivedTime, command.received);
        }
        match._lastIssuedTime = match._lastReceivedTime;
        match._host.completed = stored.hostCompleted;
        match._guest.completed = stored.guestCompleted;
        // A battle ends by its time limit at the latest; one whose clock is past that by more than
        // the idle timeout has been left by its players, however recently it was taken up again.
        bool outlived = match.ElapsedMs() > Constants.timeoutTime + settings.idleTimeout.TotalMilliseconds;
        if ((stored.hostCompleted && stored.guestCompleted) || outlived)
            match._endedTimestamp = match._lastPollTimestamp;
        return match;
    }

    public string uid { get; }

    public string hostUid => _host.profile.uid;
    public string guestUid => _guest.profile.uid;

    /// <summary>The commands accepted so far; the newest has this cuid.</summary>
    public int commandCount
    {
        get
        {
            lock (_gate)
                return _commands.Count;
        }
    }

    /// <summary>Whether the match has ended (both completed, or nobody polled for the idle timeout).</summary>
    public bool isEnded
    {
        get
        {
            lock (_gate)
                return CheckEnded();
        }
    }

    /// <summary>Whether an ended match has been remembered long enough to be forgotten.</summary>
    public bool canBeForgotten
    {
        get
        {
            lock (_gate)
                return CheckEnded() && _clock.GetElapsedTime(_endedTimestamp!.Value) >= _settings.endedRetention;
        }
    }

    /// <summary>The match as <paramref name="uid"/> sees it, or null when they are not in it.</summary>
    public MatchView? ViewFor(string uid)
    {
        MatchPlayer? self = Find(uid);
        if (self == null)
            return null;
        MatchPlayer opponent = self == _host ? _guest : _host;
        return new MatchView(this.uid, self.isHost, self.profile, opponent.profile);
    }

    /// <summary>Whether the match still runs and <paramref name="uid"/> plays in it without having reported completion.</summary>
    public bool IsOpenFor(string uid)
    {
        lock (_gate)
        {
            MatchPlayer? player = Find(uid);
            return player != null && !player.completed && !CheckEnded();
        }
    }

    /// <summary>Whether the match still runs and <paramref name="uid"/> has never polled it: the match was made but has not reached them yet.</summary>
    public bool IsUndeliveredTo(string uid)
    {
        lock (_gate)
        {
            MatchPlayer? player = Find(uid);
            return player != null && player.lastPollTime == null && !CheckEnded();
        }
    }

    /// <summary>
    /// One command exchange: accepts <paramref name="command"/> (when given and not a repeat) and
    /// answers the match time, the opponent's last poll time and every command after <paramref name="lastCuid"/>.
    /// The player's world hash, when sent, is compared with the other player's of the same second.
    /// </summary>
    public PollResult Poll(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null)
    {
        lock (_gate)
        {
            if (CheckEnded())
                return PollResult.Refused(PollStatus.MatchNotFound);
            MatchPlayer? player = Find(uid);
            if (player == null)
                return PollResult.Refused(PollStatus.NotAPlayer);

            long nowTimestamp = _clock.GetTimestamp();
            int now = ElapsedMs();
            if (command != null && !player.IsRepeat(command))
            {
                if (_commands.Count >= _settings.maxCommandsPerMatch)
                    return PollResult.Refused(PollStatus.TooManyCommands);
                // Strictly after every match time already handed out: a client that was told time T
                // holds every command received at or before T.
                int received = Math.Max(now, _lastIssuedTime + 1);
                int cuid = _commands.Count + 1;
                string relayed = FormatRelayed(command, uid, received, cuid);
                // Stored before anyone hears of it: a cuid once answered is never given to another command.
                long storeBegan = Stopwatch.GetTimestamp();
                _store.AddCommand(this.uid, new StoredCommand(cuid, uid, command, received, relayed));
                GameMetrics.CommandStored(storeBegan);
                _commands.Add(relayed);
                player.NoteAccepted(command);
                _lastReceivedTime = received;
            }

            int matchTime = Math.Max(now, Math.Max(_lastReceivedTime, _lastIssuedTime));
            _lastIssuedTime = matchTime;
            _lastPollTimestamp = nowTimestamp;
            player.lastPollTime = matchTime;

            bool desyncFoundNow = hash is WorldHashSample sample && _desyncWatch.Note(player.isHost, sample);

            MatchPlayer opponent = player == _host ? _guest : _host;
            int from = Math.Clamp(lastCuid, 0, _commands.Count);
            int count = _commands.Count - from;
            // PERF: one copy (none when nothing is new, as in most polls) on the path every poll takes.
            string[] answered = count == 0 ? [] : new string[count];
            _commands.CopyTo(from, answered, 0, count);
            return new PollResult(PollStatus.Ok, matchTime, opponent.lastPollTime ?? 0, answered, _desyncWatch.desync?.For(player.isHost), desyncFoundNow);
        }
    }

    /// <summary>Notes that <paramref name="uid"/> has finished the battle; the match ends when both have.</summary>
    public CompleteStatus Complete(string uid)
    {
        lock (_gate)
        {
            MatchPlayer? player = Find(uid);
            if (player == null)
                return CompleteStatus.NotAPlayer;
            if (CheckEnded())
                return CompleteStatus.Ok;
            if (!player.completed)
                _store.MarkCompleted(this.uid, player.isHost);
            player.completed = true;
            if (_host.completed && _guest.completed)
                _endedTimestamp = _clock.GetTimestamp();
            return CompleteStatus.Ok;
        }
    }

    private MatchPlayer? Find(string uid) =>
        uid == _host.profile.uid ? _host : uid == _guest.profile.uid ? _guest : null;

    // Ends an idle match the first time anyone looks at it after the timeout.
    private bool CheckEnded()
    {
        if (_endedTimestamp != null)
            return true;
        if (_clock.GetElapsedTime(_lastPollTimestamp) < _settings.idleTimeout)
            return false;
        _endedTimestamp = _lastPollTimestamp + (long)(_settings.idleTimeout.TotalSeconds * _clock.TimestampFrequency);
        return true;
    }

    // From the wall clock, not the process's timestamps, so that it runs on through a restart.
    // A wall clock set back never turns the match time back: Poll never answers less than it did.
    private int ElapsedMs()
    {
        double ms = (_clock.GetUtcNow() - _startedAt).TotalMilliseconds;
        return ms <= 0 ? 0 : ms >= int.MaxValue ? int.MaxValue : (int)ms;
    }

    private static string FormatRelayed(SubmittedCommand command, string uid, int received, int cuid)
    {
        var buffer = new ArrayBufferWriter<byte>(command.extra.Length + uid.Length + 96);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("created", command.created);
            writer.WriteString("extra", command.extra);
            writer.WriteString("uid", uid);
            writer.WriteNumber("received", received);
            writer.WriteNumber("cuid", cuid);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
