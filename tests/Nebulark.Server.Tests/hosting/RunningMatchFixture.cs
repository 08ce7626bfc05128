using Nebulark.Server.Hosting;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>A server with one running match in which the host has sent one move, and a third account that plays in no match.</summary>
public class RunningMatchFixture : IAsyncLifetime
{
    internal TestServer test { get; private set; } = null!;
    internal Account host { get; private set; } = null!;
    internal Account guest { get; private set; } = null!;
    internal Account stranger { get; private set; } = null!;
    internal string matchUid { get; private set; } = "";
    internal string firstMove { get; } = GameClient.MoveText(1, created: 4321, from: 1, to: 2);

    public async Task InitializeAsync()
    {
        test = await TestServer.StartAsync(Configure);
        (host, guest, matchUid) = await test.client.PairAsync();
        stranger = await test.client.RegisterAsync();
        await test.client.PollAsync(host, matchUid, 0, firstMove);
    }

    public virtual async Task DisposeAsync() => await test.DisposeAsync();

    /// <summary>Settings of the server beyond the test defaults; a subclass chooses its storage here.</summary>
    protected virtual void Configure(GameServerOptions options)
    {
    }
}
