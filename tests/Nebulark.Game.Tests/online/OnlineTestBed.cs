using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// The whole game on the headless host against a scripted server on a loopback port. Requests
/// complete on the thread pool in real time while the game's clock is fake, so the loops here sleep
/// a millisecond a frame and stop by themselves after a bounded number of frames.
/// </summary>
internal sealed class OnlineTestBed : IAsyncDisposable
{
    public readonly ScriptedServer server;
    public readonly ShellTestBed shell;

    OnlineTestBed(ScriptedServer server_, string? serverUrl, bool startInLobby)
    {
        server = server_;
        shell = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            serverUrl = serverUrl ?? server_.baseUrl,
            startInLobby = startInLobby,
        });
    }

    /// <summary>A game whose server address is the scripted server's, or <paramref name="serverUrl"/> when given.</summary>
    public static async Task<OnlineTestBed> StartAsync(string? serverUrl = null, bool startInLobby = false) =>
        new(await ScriptedServer.StartAsync(), serverUrl, startInLobby);

    public NetworkManager network => shell.network;

    public Matchmaking matchmaking => shell.matchmaking;

    public AccountSaveData account => AccountSaveData.instance!;

    public MessagePopupUI message => shell.message;

    public NamePopupUI namePopup => NamePopupUI.instance!;

    /// <summary>A registered player with a name, in the lobby: what a returning player looks like.</summary>
    public void RegisteredInLobby(string uid = "u-player-000001", string token = "tok-of-the-player-123")
    {
        AccountTokenFile.Save(LocalSaveFolder.folder, token);
        account.accountUid = uid;
        account.accountName = "Tester";
        AccountSaveData.Save();
        // A fresh scene, as at the next start, reads the token file.
        shell.app.ReloadFirstScene();
        shell.host.Step();
        shell.host.Step();
        shell.stateManager.ChangeState(GameStateId.Lobby);
    }

    /// <summary>Frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            shell.host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void RunFrames(int frames) => RunUntil(() => false, frames);

    public async ValueTask DisposeAsync()
    {
        shell.Dispose();
        await server.DisposeAsync();
    }
}
