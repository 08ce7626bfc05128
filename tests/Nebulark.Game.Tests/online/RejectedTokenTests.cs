using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Server.Hosting;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// A real game server that does not know the token this device kept (its database was reset): the
/// account registers again as a new one and goes on, keeping everything it owns on the device.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class RejectedTokenTests : IAsyncLifetime
{
    const string staleUid = "u-from-the-old-database", staleToken = "tok-from-the-old-database";

    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "nebulark-token-" + Guid.NewGuid().ToString("N"));
    RunningGameServer? _server;

    public async Task InitializeAsync() =>
        _server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = _dataDir });

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A database file still held by a closing connection pool; the temp folder keeps it.
        }
    }

    public enum Moment { StartUpRejoinCheck, Matchmaking }

    [Theory]
    [InlineData(Moment.StartUpRejoinCheck)]
    [InlineData(Moment.Matchmaking)]
    public async Task A_refused_token_registers_the_account_again_and_the_game_goes_on(Moment moment)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync(_server!.baseUrl);
        bed.RegisteredInLobby(staleUid, staleToken);
        bed.account.gold = 4321;
        bed.account.ticket = 5;
        int levelBefore = bed.account.accountLevel;
        int finished = 0;

        if (moment == Moment.StartUpRejoinCheck)
            bed.network.registration.RequestAccountUid(() => finished++, null);
        else
            bed.matchmaking.RequestMatch();

        Assert.True(bed.RunUntil(() => bed.account.accountUid is { Length: > 0 } uid && uid != staleUid && bed.network.accountToken != null));
        string tokenFile = Path.Combine(LocalSaveFolder.folder!.path, AccountTokenFile.fileName);
        string newToken = File.ReadAllText(tokenFile);
        Assert.NotEqual(staleToken, newToken);
        Assert.Equal(newToken, bed.network.accountToken);
        // The server takes the new token: the flow goes on rather than stopping at an error.
        string waiting = Localizable.instance.GetString("waitOpponentMessage");
        if (moment == Moment.StartUpRejoinCheck)
            Assert.True(bed.RunUntil(() => finished == 1));
        else
            Assert.True(bed.RunUntil(() => bed.message._infoText.text.StartsWith(waiting + "(", StringComparison.Ordinal) && bed.matchmaking.isMatching));
        Assert.DoesNotContain("errorCode", bed.message._infoText.text);
        Assert.Equal("Tester", bed.account.accountName);
        Assert.Equal(4321, bed.account.gold);
        Assert.Equal(moment == Moment.Matchmaking ? 4 : 5, bed.account.ticket);
        Assert.Equal(levelBefore, bed.account.accountLevel);
        // As kept for the next start.
        AccountSaveData stored = AccountSaveData.LoadFromString(LocalSaveFolder.folder.ReadText(AccountSaveData.fileName));
        Assert.Equal((bed.account.accountUid, "Tester", 4321), (stored.accountUid, stored.accountName, stored.gold));
    }
}
