using System.Threading.Channels;
using Nebulark.Server.Matches;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// Stores the accepted commands of every match a node holds, in groups: commands wait in a channel,
/// and one loop takes every command waiting and stores them all with one statement (a few such
/// statements at once), so a busy node makes one round trip and one commit for many players'
/// commands. Commands keep no order among themselves: a match writes its next command only once its
/// previous one is stored. A command's task completes once
/// the statement that stored it has committed. A command whose cuid the match already holds (another
/// node's copy took it) is refused alone, with the unique violation a lone insert would meet; when
/// the statement as a whole is refused, each of its commands is tried alone, so that only the faulty
/// ones fail. When the database cannot be reached, every command of the group fails.
/// </summary>
public sealed class PostgresCommandWriter
{
    // Enough to empty the channel of a busy node in a few statements, few enough that one stays short.
    private const int maxCommandsPerStatement = 512;
    // A few statements at once, each on a connection of its own: a command need not wait for the
    // round trip of the group before it. A match's next command is written only once its previous is
    // stored, so no two statements hold commands of one match.
    private const int maxStatementsInFlight = 4;

    private const string insert = """
        INSERT INTO match_commands (match_uid, cuid, issuer_uid, serial, created, extra, received, json)
        SELECT * FROM unnest(@match, @cuid, @issuer, @serial, @created, @extra, @received, @json)
        ON CONFLICT (match_uid, cuid) DO NOTHING
        RETURNING match_uid, cuid
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<PendingCommand> _pending = Channel.CreateUnbounded<PendingCommand>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _inFlight = new(maxStatementsInFlight);

    public PostgresCommandWriter(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Stores <paramref name="command"/> with the next group; completes once it is committed.</summary>
    public Task WriteAsync(string matchUid, StoredCommand command)
    {
        var pending = new PendingCommand(matchUid, command);
        _pending.Writer.TryWrite(pending);
        return pending.done.Task;
    }

    private async Task RunAsync()
    {
        ChannelReader<PendingCommand> reader = _pending.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // While every statement is out, the commands arriving meanwhile make the next group.
            await _inFlight.WaitAsync().ConfigureAwait(false);
            var group = new List<PendingCommand>();
            while (group.Count < maxCommandsPerStatement && reader.TryRead(out PendingCommand? pending))
                group.Add(pending);
            _ = StoreThenLetGoAsync(group);
        }
    }

    private async Task StoreThenLetGoAsync(List<PendingCommand> group)
    {
        try
        {
            await StoreAsync(group).ConfigureAwait(false);
        }
        finally
        {
            _inFlight.Release();
        }
    }

    private async Task StoreAsync(List<PendingCommand> group)
    {
        try
        {
            await InsertAsync(group).ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (group.Count == 1 || DatabaseOutage.Is(e))
        {
            foreach (PendingCommand pending in group)
                pending.done.TrySetException(e);
            return;
        }
        catch (Exception)
        {
            // A command the statement as a whole refused (its match is gone, say) fails alone: each is tried alone.
        }
        foreach (PendingCommand pending in group)
        {
            try
            {
                await InsertAsync([pending]).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                pending.done.TrySetException(e);
            }
        }
    }

    // Completes each command's task: stored, or refused when its cuid was taken already.
    private async Task InsertAsync(IReadOnlyList<PendingCommand> group)
    {
        int count = group.Count;
        var matches = new string[count];
        var cuids = new int[count];
        var issuers = new string[count];
        var serials = new int[count];
        var created = new int[count];
        var extras = new string[count];
        var received = new int[count];
        var json = new string[count];
        for (int i = 0; i < count; i++)
        {
            StoredCommand stored = group[i].command;
            matches[i] = group[i].matchUid;
            cuids[i] = stored.cuid;
            issuers[i] = stored.issuerUid;
            serials[i] = stored.command.commandSerial;
            created[i] = stored.command.created;
            extras[i] = stored.command.extra;
            received[i] = stored.received;
            json[i] = stored.relayedJson;
        }

        var inserted = new HashSet<(string, int)>(count);
        await using (NpgsqlCommand command = _dataSource.CreateCommand(insert))
        {
            command.Parameters.AddWithValue("match", matches);
            command.Parameters.AddWithValue("cuid", cuids);
            command.Parameters.AddWithValue("issuer", issuers);
            command.Parameters.AddWithValue("serial", serials);
            command.Parameters.AddWithValue("created", created);
            command.Parameters.AddWithValue("extra", extras);
            command.Parameters.AddWithValue("received", received);
            command.Parameters.AddWithValue("json", json);
            await using NpgsqlDataReader row = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await row.ReadAsync().ConfigureAwait(false))
                inserted.Add((row.GetString(0), row.GetInt32(1)));
        }
        // The statement has committed. A key given twice in one group was stored for its first command only.
        foreach (PendingCommand pending in group)
        {
            if (inserted.Remove((pending.matchUid, pending.command.cuid)))
                pending.done.TrySetResult();
            else
                pending.done.TrySetException(new PostgresException(
                    $"command {pending.command.cuid} of match {pending.matchUid} is stored already", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation));
        }
    }

    private sealed class PendingCommand(string matchUid_, StoredCommand command_)
    {
        public string matchUid { get; } = matchUid_;
        public StoredCommand command { get; } = command_;
        public TaskCompletionSource done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
