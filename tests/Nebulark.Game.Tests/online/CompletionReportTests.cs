/*
 * Checks how the end-of-match report copes with a server that fails or refuses. Each test puts a
 * registered player in the lobby, gives the network manager a match uid and swaps in a server
 * handler, all before RequestComplete. It then runs frames until isCompleting falls and reads the
 * server's request log and the message popup.
 */
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

[Collection(AppShellCollection.name)]
public class CompletionReportTests
{
    [Theory]
    [InlineData(502, "bad gateway")]
    // A cluster node that lost the match's node for a moment asks to be asked again: not a refusal.
    [InlineData(503, """{"success":false,"errorCode":1011,"errorText":"the match is moving to another node; try again shortly"}""")]
    public async Task The_report_is_sent_again_each_second_until_the_server_takes_it(int failedStatus, string failedBody)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        bed.network.matchUid = "m-0000000042";
        int tries = 0;
        // The counter rises before it is compared, so tries 1 and 2 get the failure and try 3 gets
        // the default answer. That makes the three complete calls counted below.
        bed.server.handler = request => ++tries <= 2
            ? new ScriptedServer.Answer(failedStatus, failedBody)
            : ScriptedServer.DefaultAnswer(request);

        bed.network.RequestComplete();

        Assert.True(bed.RunUntil(() => !bed.network.isCompleting));
        Assert.Equal(3, bed.server.paths.Count(p => p == "api/battle/complete"));
        // The last request is the accepted one, so this also shows that a retry still carries both
        // fields.
        ScriptedServer.Request report = bed.server.requests[^1];
        Assert.Equal(["uid", "matchUid"], report.form.Keys);
        Assert.Equal(("u-player-000001", "m-0000000042"), (report.form["uid"], report.form["matchUid"]));
        Assert.False(bed.message.isShowPopup);
    }

    [Fact]
    public async Task A_refused_report_shows_the_servers_error()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        bed.network.matchUid = "m-0000000042";
        bed.server.handler = _ => new ScriptedServer.Answer(404, """{"success":false,"errorCode":12,"errorText":"no running match has that uid"}""");

        bed.network.RequestComplete();

        Assert.True(bed.RunUntil(() => !bed.network.isCompleting));
        // One path in all: a 404 whose body names an error code ends the report instead of
        // starting another try.
        Assert.Single(bed.server.paths);
        Assert.Equal(Localizable.instance.GetString("errorMessage") + "\nerrorCode:12, errorText:no running match has that uid", bed.message._infoText.text);
    }
}
