/*
 * Builds a live feed from prepared watch answers and checks the replay it holds: seed, players,
 * commands and how many ticks may be played. A later answer is then merged through Take, which
 * must neither repeat commands nor move the edge back. The last two theories check the lines that
 * the watch list makes from a player's or a match's JSON.
 */
using Nebulark.Battle;
using Nebulark.Game.Watch;

namespace Nebulark.Game.Tests.Watch;

public sealed class LiveMatchFeedTests
{
    [Fact]
    public void The_match_data_gives_the_seed_both_sides_and_the_ticks_up_to_the_edge()
    {
        // Each tuple gives a command's cuid, its side and its time in ms; "h" has to come out as
        // Player1 and "g" as Player2.
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(WatchAnswers.Answer(3299, (1, "h", 3100), (2, "g", 3200)));

        Assert.Equal(42, feed.replay.seed);
        Assert.Equal(BattleMode.CenterPlanetPvp, feed.replay.mode);
        Assert.Equal(("Host", "Guest"), (feed.replay.playerDataDic[PlayerIndex.Player1].name, feed.replay.playerDataDic[PlayerIndex.Player2].name));
        Assert.Equal([PlayerIndex.Player1, PlayerIndex.Player2], feed.replay.commandList.Select(c => c.playerIndex));
        // 100 ticks reach 3300 ms, which a command received at 3300 could still be due before.
        Assert.Equal(100, feed.replay.ticks);
        Assert.Equal(2, feed.lastCuid);
    }

    /// <summary>
    /// The ticks are (edge + 1) / 33, rounded down: 32 / 33 gives 0, 33 / 33 gives 1 and 66 / 33
    /// gives 2. An edge of -1 gives 0.
    /// </summary>
    public static TheoryData<int, int> edgesAndTicks => new()
    {
        { -1, 0 },
        { 31, 0 },
        { 32, 1 },
        { 65, 2 },
    };

    [Theory]
    [MemberData(nameof(edgesAndTicks))]
    public void The_world_may_stand_one_ms_past_the_edge_and_no_further(int liveEdge, int ticks)
    {
        Assert.Equal(ticks, LiveMatchFeed.FromAnswer(WatchAnswers.Answer(liveEdge)).replay.ticks);
    }

    [Fact]
    public void A_repeated_command_or_an_older_edge_changes_nothing()
    {
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(WatchAnswers.Answer(5000, (1, "h", 3100)));
        // Mixes old and new: command 1 is a repeat and the edge is behind, yet command 2 is
        // unknown and must still be added. The edge stays at 5000, which allows 5001 / 33 = 151
        // ticks.
        feed.Take(WatchAnswers.Answer(4000, (1, "h", 3100), (2, "g", 3900)));

        Assert.Equal([1, 2], feed.replay.commandList.Select(c => c.cuid));
        Assert.Equal(5000, feed.liveEdge);
        Assert.Equal(5001 / 33, feed.replay.ticks);
    }

    /// <summary>
    /// Without a rating the separator has to go too, so the line ends after the level.
    /// </summary>
    [Theory]
    [InlineData("{\"nick\":\"Nova\",\"level\":5,\"rating\":1845}", "Nova Lv.5 · 1845")]
    [InlineData("{\"nick\":\"Nova\",\"level\":5}", "Nova Lv.5")]
    public void The_watch_list_shows_a_players_rating_beside_the_level_once_there_is_one(string player, string line)
    {
        Assert.Equal(line, WatchPopupUI.PlayerLine(System.Text.Json.Nodes.JsonNode.Parse(player)!.AsObject()));
    }

    [Theory]
    [InlineData(",\"friendMatch\":true", true)]
    [InlineData("", false)]
    public void A_match_between_friends_is_marked_in_the_watch_list(string member, bool marked)
    {
        // The extra member brings its own leading comma, so the JSON stays valid when it is empty.
        // The running time of 65000 ms is 65 seconds, shown as 1:05.
        string match = "{\"uid\":\"m1\",\"host\":{\"nick\":\"Ann\",\"level\":2},\"guest\":{\"nick\":\"Bob\",\"level\":3},\"runningTime\":65000" + member + "}";

        string line = WatchPopupUI.MatchLine(System.Text.Json.Nodes.JsonNode.Parse(match)!.AsObject());

        Assert.Equal(marked, line.StartsWith("[" + Nebulark.Game.Ui.Localizable.instance.GetString("watchFriendMark") + "] "));
        Assert.Contains("1:05", line);
    }
}
