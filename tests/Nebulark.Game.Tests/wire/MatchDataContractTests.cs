/*
 * Follows match data on its whole way round: an account becomes the client's match form, the
 * server reads that into a profile, MatchDataWriter writes the answer and NetworkManager takes it
 * in. One theory covers host and guest, each for a fresh match and for a rejoin. The tests use the
 * process-wide AccountSaveData.instance, which is why the class belongs to the game statics
 * collection.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Server.Battle;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;

namespace Nebulark.Game.Tests.Wire;

/// <summary>
/// The match data of an enqueue or intrude answer, end to end: each client's own match form, read by
/// the server into a profile, written by the server's match data writer and taken by the client.
/// </summary>
[Collection(GameStaticsCollection.name)]
public class MatchDataContractTests
{
    /// <summary>
    /// The test expects the random seed 42917, the closing digits of this uid, so the two must be
    /// changed together.
    /// </summary>
    const string matchUid = "m0103a0042917";

    /// <summary>
    /// Goes through the client's real form instead of building a profile by hand, so a field the
    /// two sides name differently fails here. Single throws when a field is missing or sent twice,
    /// and a form the server refuses surfaces as an exception with its error text.
    /// </summary>
    static PlayerProfile ServerProfileOf(AccountSaveData account)
    {
        List<KeyValuePair<string, string>> form = new NetworkManager().MakeMatchForm(account);
        string Field(string name) => form.Single(field => field.Key == name).Value;
        (PlayerProfile? profile, string? error) = BattleForms.ReadProfile(Field("user"), Field("userDeck"));
        return profile ?? throw new InvalidOperationException(error);
    }

    static AccountSaveData Account(string uid, string name, int level)
    {
        AccountSaveData account = AccountSaveData.LoadFromString(null);
        account.accountUid = uid;
        account.accountName = name;
        account.accountLevel = level;
        return account;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_client_takes_the_match_the_server_wrote(bool isHost, bool rejoin)
    {
        AccountSaveData opponentAccount = Account("uid-of-the-opponent", "Vessa", 17);
        PlayerProfile opponent = ServerProfileOf(opponentAccount);
        List<string> opponentCards = opponentAccount.GetOrAddDeckData(ClientPlayerIndex.Me.ToString()).cardIdList;
        var bed = new BattleTestBed();
        AccountSaveData me = AccountSaveData.instance!;
        // Differs from the level 5 of the server's copy below, so the final check can tell which
        // source the client used.
        me.accountLevel = 4;
        // On a rejoin the server's copy of the player counts, so it differs here from the account.
        PlayerProfile self = ServerProfileOf(me) with { nick = "Tester as the server kept it", level = 5 };

        // The player's own data goes into the answer only on a rejoin; otherwise the client must
        // fill it from its account.
        JsonObject answer = ServerAnswer.AsClientReadsIt(ApiResults.Success(writer =>
            MatchDataWriter.Write(writer, new MatchView(matchUid, isHost, self, opponent), includeUser: rejoin)));
        NetworkManager network = bed.network;
        network.SetMatchDataPvp(answer, isIntrude: rejoin);

        Assert.Equal(matchUid, network.matchUid);
        Assert.Equal(isHost, network.isHost);
        Assert.Equal(42917, network.randomSeed);
        // The dictionary is keyed by match side, so Me and Opponent are first translated, and the
        // translation has to suit isHost.
        PlayerData mine = network.playerDataDic[network.ToPlayerIndex(ClientPlayerIndex.Me)];
        PlayerData theirs = network.playerDataDic[network.ToPlayerIndex(ClientPlayerIndex.Opponent)];
        // A fresh match keeps the account's "Tester" at level 4; a rejoin takes the server's nick
        // and level 5.
        Assert.Equal(("uid-of-the-player", rejoin ? self.nick : "Tester", rejoin ? 5 : 4), (mine.uid, mine.name, mine.level));
        Assert.Equal(("uid-of-the-opponent", "Vessa", 17), (theirs.uid, theirs.name, theirs.level));
        Assert.Equal(opponentAccount.pickedShipItemId, theirs.shipId);
        Assert.Equal(opponentCards, theirs.deckCardList.Select(card => card.cardId));
        Assert.NotEmpty(theirs.deckCardList);
        Assert.Equal(me.pickedShipItemId, mine.shipId);
        Assert.NotEmpty(mine.deckCardList);
    }
}
