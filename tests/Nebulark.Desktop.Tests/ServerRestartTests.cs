using Microsoft.Data.Sqlite;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// A standalone server killed mid-battle and started again on the same port and data folder: the two
/// clients hold their worlds still while the polls fail, and the battle goes on to the same end.
/// </summary>
public sealed class ServerRestartTests : IDisposable
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(180);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-restart-" + Guid.NewGuid().ToString("N"));

    public ServerRestartTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file still held by a closing process; the temp folder keeps it */ }
    }

    [Fact]
    public void A_server_killed_mid_battle_and_started_again_lets_both_clients_play_on_to_the_same_world()
    {
        string url = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        string dataDir = Path.Combine(_folder, "server");
        Directory.CreateDirectory(dataDir);

        StandaloneServer server = StandaloneServer.Start(url, dataDir);
        try
        {
            using var a = new MatchClient(_folder, "a", url, "--giveup-after", "24000");
            using var b = new MatchClient(_folder, "b", url);
            // About ten seconds into the battle, when both have sent commands.
            for (int i = 0; i < 900 && Math.Min(a.Hashes().Count, b.Hashes().Count) < 300; i++)
                Thread.Sleep(100);
            Assert.True(Math.Min(a.Hashes().Count, b.Hashes().Count) >= 300, a.Tail() + "\n" + b.Tail());

            server.Kill();
            // A few failed polls each.
            Thread.Sleep(3000);
            server.Dispose();
            server = StandaloneServer.Start(url, dataDir);

            bool aExited = a.WaitForExit(battleBound), bExited = b.WaitForExit(battleBound);
            Assert.True(aExited && bExited, $"first exited: {aExited}\n{a.Tail()}\nsecond exited: {bExited}\n{b.Tail()}");
            Assert.Equal((0, 0), (a.exitCode, b.exitCode));
            Assert.Contains("api/battle/complete", a.output);
            Assert.Contains("api/battle/complete", b.output);
            PvpMatchTests.AssertSameWorlds(a.Hashes(), b.Hashes());
        }
        finally
        {
            server.Dispose();
        }
        AssertCommandsContinuousAndSingle(dataDir);
    }

    /// <summary>The match's commands as the server kept them: cuids 1, 2, 3… and no command of a player accepted twice.</summary>
    static void AssertCommandsContinuousAndSingle(string dataDir)
    {
        var cuids = new List<long>();
        var sent = new HashSet<string>();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "accounts.db")};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using SqliteCommand query = connection.CreateCommand();
            query.CommandText = "SELECT cuid, issuer_uid, created, extra FROM match_commands ORDER BY cuid";
            using SqliteDataReader row = query.ExecuteReader();
            while (row.Read())
            {
                cuids.Add(row.GetInt64(0));
                Assert.True(sent.Add($"{row.GetString(1)} {row.GetInt64(2)} {row.GetString(3)}"), "accepted twice: " + row.GetString(3));
            }
        }
        Assert.NotEmpty(cuids);
        Assert.Equal(Enumerable.Range(1, cuids.Count).Select(n => (long)n), cuids);
    }
}
