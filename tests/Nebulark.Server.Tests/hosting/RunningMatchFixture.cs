namespace Nebulark.Server.Tests.Hosting;

/// <summary>A server with one running match in which the host has sent one move, and a third account that plays in no match.</summary>
public sealed class RunningMatchFixture : IAsyncLifetime
{
    internal TestServer Test { get; private set; } = null!;
    internal Account Host { get; private set; } = null!;
    internal Account Guest { get; private set; } = null!;
    internal Account Stranger { get; private set; } = null!;
    internal string MatchUid { get; private set; } = "";
    internal string FirstMove { get; } = GameClient.MoveText(1, created: 4321, from: 1, to: 2);

    public async Task InitializeAsync()
    {
        Test = await TestServer.StartAsync();
        (Host, Guest, MatchUid) = await Test.Client.PairAsync();
        Stranger = await Test.Client.RegisterAsync();
        await Test.Client.PollAsync(Host, MatchUid, 0, FirstMove);
    }

    public async Task DisposeAsync() => await Test.DisposeAsync();
}
