using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Nebulark.Server.Storage.Sqlite;

/// <summary>
/// The one writer of a SQLite file. Writes wait in a channel; one loop takes every write waiting,
/// runs them in one transaction (each in a savepoint of its own, so that a refused write fails alone)
/// and commits, and only then is each write's task completed. Many players' commands thus cost one
/// commit, no writer ever meets another's lock, and a task that completed has its write on disk.
/// The commits go to the file's write-ahead log without a disk flush; copying the log into the file,
/// which flushes the disk and may take long on a busy one, is done beside the loop on a connection
/// of its own, so that no commit waits for it.
/// </summary>
public sealed class SqliteWriter
{
    // Enough to empty the channel of a busy server in a few commits, few enough that one commit stays short.
    private const int maxWritesPerCommit = 512;
    // How often the log is copied into the file while writes come; SQLite's own rule does it at 1000 pages.
    private static readonly TimeSpan checkpointInterval = TimeSpan.FromSeconds(1);

    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<SqliteConnection> _open;
    private readonly List<Write> _batch = new(maxWritesPerCommit);
    private SqliteConnection? _connection;
    private long _lastCheckpoint = Stopwatch.GetTimestamp();
    // 1 while a checkpoint runs.
    private int _checkpointing;

    /// <param name="open">Opens the connection the writer keeps; opened again after a failed commit.</param>
    public SqliteWriter(Func<SqliteConnection> open)
    {
        _open = open;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Runs <paramref name="write"/> in the next commit; the task completes once that commit is on disk.</summary>
    /// <param name="write">Given a command of the writer's transaction; sets its text and parameters and runs it.</param>
    public Task<T> WriteAsync<T>(Func<SqliteCommand, T> write)
    {
        var queued = new Write<T>(write);
        _writes.Writer.TryWrite(queued);
        return queued.task;
    }

    private async Task RunAsync()
    {
        ChannelReader<Write> reader = _writes.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_batch.Count < maxWritesPerCommit && reader.TryRead(out Write? write))
                _batch.Add(write);
            Commit(_batch);
            _batch.Clear();
        }
    }

    private void Commit(List<Write> batch)
    {
        try
        {
            _connection ??= OpenWriting();
            using SqliteTransaction transaction = _connection.BeginTransaction();
            using SqliteCommand command = _connection.CreateCommand();
            command.Transaction = transaction;
            foreach (Write write in batch)
            {
                transaction.Save("w");
                try
                {
                    write.Run(command);
                    transaction.Release("w");
                }
                catch (SqliteException e)
                {
                    // A refused write (a uid taken twice) leaves the others of the commit as they are.
                    transaction.Rollback("w");
                    transaction.Release("w");
                    write.failure = e;
                }
                command.Parameters.Clear();
            }
            transaction.Commit();
            CheckpointWhenDue();
        }
        catch (Exception e)
        {
            // Nothing of this commit is on disk: every write in it fails, and the next commit opens afresh.
            foreach (Write write in batch)
                write.failure ??= e;
            _connection?.Dispose();
            _connection = null;
        }
        foreach (Write write in batch)
            write.Finish();
    }

    private SqliteConnection OpenWriting()
    {
        SqliteConnection connection = _open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_autocheckpoint = 0;";
        command.ExecuteNonQuery();
        return connection;
    }

    // PASSIVE: copies what it can without waiting for, or holding up, the writer and the readers.
    private void CheckpointWhenDue()
    {
        if (Stopwatch.GetElapsedTime(_lastCheckpoint) < checkpointInterval || Interlocked.Exchange(ref _checkpointing, 1) == 1)
            return;
        _lastCheckpoint = Stopwatch.GetTimestamp();
        _ = Task.Run(() =>
        {
            try
            {
                using SqliteConnection connection = _open();
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // The next one copies what this one could not.
            }
            finally
            {
                Volatile.Write(ref _checkpointing, 0);
            }
        });
    }

    private abstract class Write
    {
        public Exception? failure;

        public abstract void Run(SqliteCommand command);

        public abstract void Finish();
    }

    private sealed class Write<T>(Func<SqliteCommand, T> write) : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> task => _done.Task;

        public override void Run(SqliteCommand command) => _result = write(command);

        public override void Finish()
        {
            if (failure != null)
                _done.SetException(failure);
            else
                _done.SetResult(_result!);
        }
    }
}
