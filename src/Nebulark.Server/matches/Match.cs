using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Server.Metrics;
using Nebulark.Server.Spectating;

namespace Nebulark.Server.Matches;

/// <summary>
/// A running match: its clock, counted in ms from the wall-clock moment the pair was made, and the one
/// list of commands both players receive in the same order. Every operation takes the match's lock for
/// its in-memory part only, so a poll's clock reading, the command it carries and the commands it
/// returns form one snapshot, and no disk or network is ever waited on under it. Every fact is written
/// to the match store before a poll is answered with it: an accepted command is written in cuid order
/// after the match's previous one, and a poll's answer waits until the newest command it knows of is
/// stored. A match restored from the store after a restart thus answers exactly what its players last
/// saw, and goes on from there.
/// </summary>
public sealed partial class Match
{
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly IMatchDatabase _store;
    private readonly DateTimeOffset _startedAt;
    private readonly MatchPlayer _host;
    private readonly MatchPlayer _guest;
    // The accepted commands, index i holding cuid i + 1; the newest may still be on their way to the store.
    private readonly List<StoredCommand> _commands = new();
    private readonly DesyncWatch _desyncWatch = new();
    // The commands as stored, and how many are accepted, for spectators who never take the lock.
    private readonly SpectatorLog _spectatorLog = new();
    private int _acceptedCount;
    private volatile bool _endedSeen;

    private long _lastPollTimestamp;
    private long? _endedTimestamp;
    // The match time last given to anyone, as "matchTime" or "received"; -1 before the first.
    private int _lastIssuedTime = -1;
    private int _lastReceivedTime;
    // Completes once the newest accepted command is stored (faulted when its write failed).
    private Task _newestWrite = Task.CompletedTask;
    // Counts the write failures: writes queued before one are dropped with it, never retried.
    private int _writeGeneration;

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

    /// <summary>A new match starting now, not stored yet: <see cref="StoreAsync"/> stores it.</summary>
    /// <param name="uid">The match uid, from <see cref="NewUid"/>.</param>
    public static Match Create(string uid, PlayerProfile host, PlayerProfile guest, TimeProvider clock, MatchSettings settings, IMatchDatabase store) =>
        new(uid, host, guest, StartTime(clock), clock, settings, store);

    /// <summary>Stores a new match starting now, for whoever takes it up from the store.</summary>
    public static Task StoreNewAsync(string uid, PlayerProfile host, PlayerProfile guest, TimeProvider clock, IMatchDatabase store,
        CancellationToken cancellationToken = default) =>
        store.AddMatchAsync(uid, host, guest, StartTime(clock), cancellationToken);

    /// <summary>Stores the match made by <see cref="Create"/>; it is handed to its players only after.</summary>
    public Task StoreAsync(CancellationToken cancellationToken = default) =>
        _store.AddMatchAsync(uid, _host.profile, _guest.profile, _startedAt, cancellationToken);

    /// <summary>A stored match as it was: its commands, the players' accepted serials and completions; ended when its battle is long over.</summary>
    public static Match Restore(StoredMatch stored, TimeProvider clock, MatchSettings settings, IMatchDatabase store)
    {
        var match = new Match(stored.uid, stored.host, stored.guest, stored.startedAt, clock, settings, store);
        match._commands.AddRange(stored.commands);
        foreach (StoredCommand command in stored.commands)
            match._spectatorLog.Append(command);
        match.NoteCommands();
        match._lastIssuedTime = match._lastReceivedTime;
        match._host.completed = stored.hostCompleted;
        match._guest.completed = stored.guestCompleted;
        // A battle ends by its time limit at the latest; one whose clock is past that by more than
        // the idle timeout has been left by its players, however recently it was taken up again.
        bool outlived = match.ElapsedMs() > Constants.timeoutTime + settings.idleTimeout.TotalMilliseconds;
        if ((stored.hostCompleted && stored.guestCompleted) || outlived)
            (match._endedTimestamp, match._endedSeen) = (match._lastPollTimestamp, true);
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

    /// <summary>The first mismatch of the players' world hashes, once seen.</summary>
    public MatchDesync? desync
    {
        get
        {
            lock (_gate)
                return _desyncWatch.desync;
        }
    }

    /// <summary>Notes who left the server's own battle at the desync (from the host's side: "host", "guest", "both", "unknown"); later polls tell the players.</summary>
    public void SettleDesync(string parted)
    {
        lock (_gate)
            _desyncWatch.parted = parted;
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
    /// answers the match time, the opponent's last poll time and the commands after <paramref name="lastCuid"/>,
    /// at most <see cref="MatchSettings.maxCommandsPerAnswer"/> of them, once every command it knows
    /// of is stored. An answer that leaves newer commands out carries a match time before the first of
    /// them was received, so that a client never plays past a command it has not been given.
    /// The player's world hash, when sent, is compared with the other player's of the same second.
    /// </summary>
    public async ValueTask<PollResult> PollAsync(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null,
        CancellationToken cancellationToken = default)
    {
        PollResult result;
        Task stored;
        QueuedWrite? write = null;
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
                if (player.acceptedCount >= _settings.maxCommandsPerPlayer)
                    return PollResult.Refused(PollStatus.TooManyCommands);
                if (!player.TakeCommandAllowance(nowTimestamp, _clock, _settings))
                    return PollResult.Refused(PollStatus.CommandsTooFast);
                // Strictly after every match time already handed out: a client that was told time T
                // holds every command received at or before T.
                int received = Math.Max(now, _lastIssuedTime + 1);
                int cuid = _commands.Count + 1;
                var accepted = new StoredCommand(cuid, uid, command, received, FormatRelayed(command, uid, received, cuid));
                _commands.Add(accepted);
                Volatile.Write(ref _acceptedCount, _commands.Count);
                player.NoteAccepted(command);
                _lastReceivedTime = received;
                write = QueueWrite(accepted);
            }

            int matchTime = Math.Max(now, Math.Max(_lastReceivedTime, _lastIssuedTime));
            _lastIssuedTime = matchTime;
            _lastPollTimestamp = nowTimestamp;

            bool desyncFoundNow = hash is WorldHashSample sample && _desyncWatch.Note(player.isHost, sample);

            MatchPlayer opponent = player == _host ? _guest : _host;
            int from = Math.Clamp(lastCuid, 0, _commands.Count);
            int count = Math.Min(_commands.Count - from, _settings.maxCommandsPerAnswer);
            int answeredTime = from + count < _commands.Count ? _commands[from + count].received - 1 : matchTime;
            player.lastPollTime = answeredTime;
            // PERF: one copy (none when nothing is new, as in most polls) on the path every poll takes.
            string[] answered = count == 0 ? [] : new string[count];
            for (int i = 0; i < count; i++)
                answered[i] = _commands[from + i].relayedJson;
            result = new PollResult(PollStatus.Ok, answeredTime, opponent.lastPollTime ?? 0, answered,
                _desyncWatch.desync?.For(player.isHost, _desyncWatch.parted), desyncFoundNow);
            stored = _newestWrite;
        }
        if (write != null)
            _ = WriteInTurnAsync(write);
        // Durable before answered: the commands this answer carries, this poll's own among them.
        if (!stored.IsCompletedSuccessfully)
            await stored.WaitAsync(cancellationToken);
        return result;
    }

    /// <summary>Notes that <paramref name="uid"/> has finished the battle; the match ends when both have.</summary>
    public async ValueTask<CompleteStatus> CompleteAsync(string uid, CancellationToken cancellationToken = default)
    {
        MatchPlayer? player;
        lock (_gate)
        {
            player = Find(uid);
            if (player == null)
                return CompleteStatus.NotAPlayer;
            if (CheckEnded() || player.completed)
                return CompleteStatus.Ok;
        }
        await _store.MarkCompletedAsync(this.uid, player.isHost, cancellationToken);
        lock (_gate)
        {
            player.completed = true;
            if (_host.completed && _guest.completed && _endedTimestamp == null)
                (_endedTimestamp, _endedSeen) = (_clock.GetTimestamp(), true);
        }
        return CompleteStatus.Ok;
    }

    // Under the lock: the command's write, to start once the lock is let go, after the match's previous one.
    private QueuedWrite QueueWrite(StoredCommand command)
    {
        var write = new QueuedWrite(_newestWrite, command, _writeGeneration);
        _newestWrite = write.done.Task;
        return write;
    }

    private async Task WriteInTurnAsync(QueuedWrite write)
    {
        try
        {
            await write.previous.ConfigureAwait(false);
            long storeBegan = Stopwatch.GetTimestamp();
            await _store.AddCommandAsync(uid, write.command).ConfigureAwait(false);
            GameMetrics.CommandStored(storeBegan);
            _spectatorLog.Append(write.command);
            write.done.SetResult();
        }
        catch (Exception e)
        {
            lock (_gate)
                ForgetUnstored(write);
            write.done.SetException(e);
        }
    }

    // The first failed write of its generation takes its command and every later one out of the match:
    // none was answered (their polls wait on this write), none reached the store, and their cuids are
    // given again. Writes queued behind it fail with it.
    private void ForgetUnstored(QueuedWrite failed)
    {
        if (failed.generation != _writeGeneration)
            return;
        _writeGeneration++;
        _commands.RemoveRange(failed.command.cuid - 1, _commands.Count - failed.command.cuid + 1);
        NoteCommands();
        _newestWrite = Task.CompletedTask;
    }

    // The players' accepted serials and the newest receipt time, from the commands the match holds.
    private void NoteCommands()
    {
        Volatile.Write(ref _acceptedCount, _commands.Count);
        _host.ForgetAccepted();
        _guest.ForgetAccepted();
        _lastReceivedTime = 0;
        foreach (StoredCommand command in _commands)
        {
            Find(command.issuerUid)?.NoteAccepted(command.command);
            _lastReceivedTime = Math.Max(_lastReceivedTime, command.received);
        }
    }

    // Whole milliseconds, as stored, so that the clock reads the same before and after a restart.
    private static DateTimeOffset StartTime(TimeProvider clock) =>
        DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds());

    private MatchPlayer? Find(string uid) =>
        uid == _host.profile.uid ? _host : uid == _guest.profile.uid ? _guest : null;

    // Ends an idle match the first time anyone looks at it after the timeout.
    private bool CheckEnded()
    {
        if (_endedTimestamp != null)
            return _endedSeen = true;
        if (_clock.GetElapsedTime(_lastPollTimestamp) < _settings.idleTimeout)
            return false;
        _endedTimestamp = _lastPollTimestamp + (long)(_settings.idleTimeout.TotalSeconds * _clock.TimestampFrequency);
        return _endedSeen = true;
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
