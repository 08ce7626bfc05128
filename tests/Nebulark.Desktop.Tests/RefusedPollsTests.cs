namespace Nebulark.Desktop.Tests;

/// <summary>
/// A battle whose server comes back as a new one, with none of the match's accounts: every poll is
/// refused for good from then on. Both clients leave the battle for the lobby and say why, instead
/// of holding a field that never moves again.
/// </summary>
public sealed class RefusedPollsTests : IDisposable
{
    static readonly TimeSpan bound = TimeSpan.FromSeconds(60);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-refused-" + Guid.NewGuid().ToString("N"));

    public RefusedPollsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file still held by a closing process; the temp folder keeps it */ }
    }

    [Fact]
    public void Polls_refused_for_good_end_the_battle_with_a_message_and_the_lobby()
    {
        string url = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        string firstData = Path.Combine(_folder, "server-1"), secondData = Path.Combine(_folder, "server-2");
        Directory.CreateDirectory(firstData);
        Directory.CreateDirectory(secondData);

        StandaloneServer server = StandaloneServer.Start(url, firstData);
        try
        {
            using var a = new MatchClient(_folder, "a", url);
            using var b = new MatchClient(_folder, "b", url);
            // A few seconds into the battle.
            for (int i = 0; i < 900 && Math.Min(a.Hashes().Count, b.Hashes().Count) < 150; i++)
                Thread.Sleep(100);
            Assert.True(Math.Min(a.Hashes().Count, b.Hashes().Count) >= 150, a.Tail() + "\n" + b.Tail());

            server.Kill();
            server.Dispose();
            server = StandaloneServer.Start(url, secondData);

            const string left = "cannot go on, back to the lobby: ";
            for (int i = 0; i < bound.TotalMilliseconds / 100 && !(a.output.Contains(left) && b.output.Contains(left)); i++)
                Thread.Sleep(100);
            foreach (MatchClient client in (MatchClient[])[a, b])
            {
                string output = client.output;
                Assert.True(output.Contains(left), client.Tail());
                string told = output[(output.IndexOf(left, StringComparison.Ordinal) + left.Length)..].Split('\n')[0];
                Assert.Contains("errorCode:", told);
                string analytics = File.ReadAllText(Path.Combine(client.dataDir, "analytics.jsonl"));
                Assert.True(analytics.LastIndexOf("Lobby_Enter", StringComparison.Ordinal) > analytics.LastIndexOf("BattlePlay_Enter", StringComparison.Ordinal), analytics);
                // Registered again with the new server, ready for the next battle: two register answers logged.
                Assert.Equal(2, output.Split("{\"success\":true,\"uid\":").Length - 1);
            }
        }
        finally
        {
            server.Dispose();
        }
    }
}
