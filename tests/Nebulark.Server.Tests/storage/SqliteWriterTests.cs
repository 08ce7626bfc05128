/*
 * Tests the writer of a SqliteFile, which takes callbacks that fill in and run a command and hands
 * each one's result back through a task. One test queues 300 writes at once with a single bad one
 * among them; the other keeps writing until the database file itself grows. Each works on a file
 * of its own in a temporary folder, and ApplySchema has to make the table before the first write.
 */
using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Storage;

public sealed class SqliteWriterTests
{
    [Fact]
    public async Task Writes_queued_together_are_all_stored_but_a_refused_one_which_fails_alone()
    {
        using var dir = new TempDir();
        var file = new SqliteFile(dir.path, "writer.db");
        file.ApplySchema("CREATE TABLE rows (key INTEGER PRIMARY KEY);");
        const int refused = 150;

        // Queued at once, so that they share commits; write 150 takes key 5 a second time.
        Task<int>[] writes = Enumerable.Range(0, 300)
            .Select(i => file.writer.WriteAsync(command =>
            {
                command.CommandText = "INSERT INTO rows (key) VALUES ($key)";
                // Write 5 is queued earlier and takes the key, so write 150 is the one that breaks
                // the primary key.
                command.Parameters.AddWithValue("$key", i == refused ? 5 : i);
                return command.ExecuteNonQuery();
            }))
            .ToArray();

        await Assert.ThrowsAsync<SqliteException>(() => writes[refused]);
        int[] stored = await Task.WhenAll(writes.Where((_, i) => i != refused));
        // Each write gets the row count of its own insert, not a total for the commit it shared.
        Assert.All(stored, rows => Assert.Equal(1, rows));
        await using SqliteConnection connection = await file.OpenAsync(CancellationToken.None);
        await using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM rows";
        // 300 writes less the refused one; the literal is a long because SQLite's integers come
        // back as Int64.
        Assert.Equal(299L, await count.ExecuteScalarAsync());
    }

    [Fact]
    public async Task The_log_is_copied_into_the_file_while_writes_keep_coming()
    {
        using var dir = new TempDir();
        var file = new SqliteFile(dir.path, "writer.db");
        file.ApplySchema("CREATE TABLE rows (key INTEGER PRIMARY KEY, text TEXT NOT NULL);");
        // Taken after the schema is applied, so that growth caused by creating the table does not
        // count.
        long before = new FileInfo(Path.Combine(dir.path, "writer.db")).Length;

        // The writer's commits only append to the log; the file grows once a checkpoint copies them in.
        for (int i = 0; i < 300 && new FileInfo(Path.Combine(dir.path, "writer.db")).Length <= before; i++)
        {
            await file.writer.WriteAsync(command =>
            {
                command.CommandText = "INSERT INTO rows (key, text) VALUES ($key, $text)";
                command.Parameters.AddWithValue("$key", i);
                // Large rows make the log grow fast: 300 of them come to about 1.2 million
                // characters.
                command.Parameters.AddWithValue("$text", new string('x', 4000));
                return command.ExecuteNonQuery();
            });
            // Leaves time for a checkpoint between writes; with up to 300 rounds the pauses add up
            // to about 6 seconds at most.
            await Task.Delay(20);
        }

        // The loop also ends when its 300 writes are used up, so this tells growth from giving up.
        Assert.True(new FileInfo(Path.Combine(dir.path, "writer.db")).Length > before);
    }
}
