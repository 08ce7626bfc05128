/*
 * Follows a server match from the settings popup's list through the download into the replay
 * viewer, with history and replay bytes supplied by a scripted server. InLobbyAsync installs the
 * script and enters the lobby, OpenSettings taps its way to the list, and each test then waits for
 * the first button or a status text before it acts. ServerReplay builds the bytes to download,
 * recognised later by their seed. The cases cover a second viewing from the saved file, the side
 * the player is shown from, failed downloads and lists without matches.
 */
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.App;
using Nebulark.Game.Ladder;
using Nebulark.Game.Lobby;
using Nebulark.Game.Replay;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Ladder;

/// <summary>The player's server matches in the settings' replay list: listed from the history, downloaded and watched.</summary>
[Collection(AppShellCollection.name)]
public sealed class ServerMatchReplayTests
{
    /// <summary>
    /// Used in the history entry and in the download path alike; a tap on the listed match only
    /// reaches the scripted replay while both agree.
    /// </summary>
    const string matchUid = "0f1e2d3c4b5a6978004242";

    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>A replay as the server writes it: seen from the first player, the players named by public ids.</summary>
    static byte[] ServerReplay(string player1Id = "1111222233334444", string player2Id = "5555666677778888")
    {
        // The seed is what the tests recognise the opened replay by, so it must stay equal to the
        // 4242 they compare with.
        var replay = new BattleReplay { seed = 4242, mode = BattleMode.CenterPlanetPvp, ticks = 200 };
        // Takes card ids from the static data, so the decks name cards that exist there.
        string[] cards = StaticData.instance.cardStaticDataList.Take(3).Select(c => c.cardId).ToArray();
        foreach (PlayerIndex index in new[] { PlayerIndex.Player1, PlayerIndex.Player2 })
        {
            var player = new PlayerData { uid = index == PlayerIndex.Player1 ? player1Id : player2Id, name = index.ToString(), shipId = "ship01" };
            foreach (string card in cards) player.deckCardList.Add(new DeckCard(card, 1));
            replay.playerDataDic.Add(index, player);
        }
        // Tests call this again to get the expected bytes, so the result must depend on the two
        // ids alone; a clock time or random value in the replay would break the comparison with
        // the file.
        return ReplayJsonWriter.Write(replay);
    }

    static async Task<OnlineTestBed> InLobbyAsync(Func<ScriptedServer.Request, ScriptedServer.Answer?> ladder)
    {
        OnlineTestBed bed = await OnlineTestBed.StartAsync();
        // A script returns null for a path it does not care about, and noLadder is sent in its
        // place. Set before entering the lobby, so no request goes unscripted.
        bed.server.ladderHandler = request => ladder(request) ?? ScriptedServer.noLadder;
        bed.RegisteredInLobby();
        bed.RunFrames(5);
        return bed;
    }

    static SettingsPopupUI OpenSettings(OnlineTestBed bed)
    {
        bed.shell.host.Tap(LobbyPanelUI.instance!._settingButton);
        SettingsPopupUI settings = SettingsPopupUI.instance!;
        Assert.True(settings.isShowPopup);
        return settings;
    }

    [Fact]
    public async Task A_server_match_is_listed_downloaded_into_the_replays_folder_and_opened_in_the_viewer_once()
    {
        LadderMatch? listed = null;
        // One rated and one unrated match are listed, while only the first has a scripted replay.
        await using OnlineTestBed bed = await InLobbyAsync(request => request.path switch
        {
            "api/ladder/history" => LadderAnswers.History(LadderAnswers.Match(matchUid, "win", 1500, 1516),
                                                          LadderAnswers.Match("0a0b0c0d0e0f000011", "unrated", 0, 0, "2027-01-02T09:30:00Z")),
            "api/ladder/replay/" + matchUid => new ScriptedServer.Answer(200, "", raw: ServerReplay()),
            _ => null,
        });
        SettingsPopupUI settings = OpenSettings(bed);
        ServerMatchListUI list = settings._serverMatches!;
        // The buttons become active only after the history answer, so this wait has to come before
        // anything is read from them.
        Assert.True(bed.RunUntil(() => list._matchButtons[0].activeSelf));

        Assert.Equal("?count=3", bed.server.ladderRequests.First(r => r.path == "api/ladder/history").query);
        // Uid, result and ratings are those scripted above; the time and the name "Rival" are what
        // LadderAnswers.Match uses by default, so they have to follow it. The caption's +16 is
        // 1516 - 1500.
        listed = new LadderMatch(matchUid, new DateTime(2027, 1, 3, 11, 0, 0, DateTimeKind.Utc), "Rival", "win", 1500, 1516);
        Assert.Equal(ServerMatchListUI.Caption(listed), list._matchButtons[0].label.text);
        Assert.EndsWith(" · " + Text("ladderResultWin") + " +16", list._matchButtons[0].label.text);
        Assert.EndsWith(" · " + Text("ladderResultUnrated"), list._matchButtons[1].label.text);
        // An unrated match has no replay to watch.
        Assert.Equal([true, false], list._matchButtons.Take(2).Select(b => b.interactable));
        // The list asks for three matches but got two, so the third button has to stay hidden.
        Assert.False(list._matchButtons[2].activeSelf);
        Assert.False(list._statusText.activeSelf);

        bed.shell.host.Tap(list._matchButtons[0]);
        // The tap starts a download, and the viewer opens only once it has finished, so the state
        // is awaited rather than checked at once.
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.Replay));

        Assert.False(settings.isShowPopup);
        Assert.Equal(4242, ReplayGameState.instance!.viewer!.replay.seed);
        string file = new ReplayStore(Nebulark.Game.Data.LocalSaveFolder.folder!).FilePath(LadderClient.DownloadedFileName(listed));
        Assert.True(File.Exists(file));
        // Neither player id in this replay belongs to the local player, and the file is expected
        // to hold the served bytes unchanged.
        Assert.Equal(ServerReplay(), File.ReadAllBytes(file));

        // Back in the lobby, the same match opens from the file without asking again.
        bed.shell.host.PressBack();
        Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        OpenSettings(bed);
        Assert.True(bed.RunUntil(() => list._matchButtons[0].activeSelf));
        bed.shell.host.Tap(list._matchButtons[0]);
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.Replay));
        // Counts the downloads of both viewings together: a single one means that the second was
        // opened from the file.
        Assert.Single(bed.server.ladderPaths, p => p.StartsWith("api/ladder/replay/"));
    }

    /// <summary>
    /// The player's own id is put first or second in the served replay, and the viewer has to take
    /// that side: Player1 when first, Player2 when second.
    /// </summary>
    [Theory]
    [InlineData(false, "Player1")]
    [InlineData(true, "Player2")]
    public async Task A_match_the_player_played_second_is_kept_to_be_watched_from_their_side(bool playedSecond, string side)
    {
        // A server replay names players by public id, so the own side can only be found by
        // deriving the public id from the local uid, as done here.
        string own = LadderPublicId.Of("u-player-000001"), other = "5555666677778888";
        byte[] served = playedSecond ? ServerReplay(other, own) : ServerReplay(own, other);
        await using OnlineTestBed bed = await InLobbyAsync(request => request.path switch
        {
            "api/ladder/history" => LadderAnswers.History(LadderAnswers.Match(matchUid, "win", 1500, 1516)),
            "api/ladder/replay/" + matchUid => new ScriptedServer.Answer(200, "", raw: served),
            _ => null,
        });
        ServerMatchListUI list = OpenSettings(bed)._serverMatches!;
        Assert.True(bed.RunUntil(() => list._matchButtons[0].activeSelf));

        bed.shell.host.Tap(list._matchButtons[0]);
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.Replay));

        Assert.Equal(side, ReplayGameState.instance!.viewer!.replay.info.me.ToString());
        // Player1 is the host's side, so the host flag has to turn along with the side watched.
        Assert.Equal(!playedSecond, bed.network.isHost);
        Assert.Equal(4242, ReplayGameState.instance.viewer.replay.seed);
    }

    /// <summary>
    /// Only the first row fails by its status. The other two arrive with 200 and must be turned
    /// down for their content: JSON without a replay, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("no such match", 404, """{"success":false,"errorCode":1106,"errorText":"no such match"}""")]
    [InlineData("not a replay", 200, """{"success":true}""")]
    [InlineData("not JSON", 200, "<html></html>")]
    public async Task A_replay_that_cannot_be_had_is_not_kept_and_the_list_says_so(string what, int status, string body)
    {
        var replay = new ScriptedServer.Answer(status, body);
        await using OnlineTestBed bed = await InLobbyAsync(request => request.path switch
        {
            "api/ladder/history" => LadderAnswers.History(LadderAnswers.Match(matchUid, "loss", 1500, 1488)),
            "api/ladder/replay/" + matchUid => replay,
            _ => null,
        });
        SettingsPopupUI settings = OpenSettings(bed);
        ServerMatchListUI list = settings._serverMatches!;
        Assert.True(bed.RunUntil(() => list._matchButtons[0].activeSelf));

        bed.shell.host.Tap(list._matchButtons[0]);
        Assert.True(bed.RunUntil(() => list._statusText.text == Text("ladderDownloadFailed")), what);

        Assert.True(settings.isShowPopup);
        Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        // A kept file would be opened on the next tap without asking the server, so a bad answer
        // must leave nothing in the store.
        Assert.Empty(new ReplayStore(Nebulark.Game.Data.LocalSaveFolder.folder!).ListNewestFirst());
        // The button has to work again after the failure, so that the player can retry.
        Assert.True(list._matchButtons[0].interactable);
    }

    /// <summary>
    /// Only a readable, empty list counts as having no matches. In the last row the uid is a number
    /// instead of a string, which makes the history unreadable and must not be reported as empty.
    /// </summary>
    [Theory]
    [InlineData("an empty history", 200, """{"success":true,"matches":[]}""", "serverMatchesEmpty")]
    [InlineData("a refused token", 401, """{"success":false,"errorCode":1004,"errorText":"no"}""", "ladderUnavailable")]
    [InlineData("a history that cannot be read", 200, """{"success":true,"matches":[{"matchUid":7}]}""", "ladderUnavailable")]
    public async Task Without_server_matches_the_list_says_why(string what, int status, string body, string statusId)
    {
        await using OnlineTestBed bed = await InLobbyAsync(request =>
            request.path == "api/ladder/history" ? new ScriptedServer.Answer(status, body) : null);
        ServerMatchListUI list = OpenSettings(bed)._serverMatches!;

        Assert.True(bed.RunUntil(() => list._statusText.text != Text("ladderLoading")), what);

        Assert.Equal(Text(statusId), list._statusText.text);
        // The buttons exist before any match is known, so they have to be hidden, not merely left
        // without a caption.
        Assert.All(list._matchButtons, b => Assert.False(b.activeSelf));
    }
}
