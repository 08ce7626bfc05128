using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

// Match data of the battles that need no server: against the computer, the demonstration and the tutorial.
public sealed partial class NetworkManager
{
    /// <summary>
    /// The match the server made (or, on a rejoin, kept): its uid and host flag, the seed from the
    /// uid's last six digits, this player's entry from the account (from the server's copy on a
    /// rejoin) and the opponent's from the response.
    /// </summary>
    /// <exception cref="InvalidDataException">The match data is missing a member or its uid gives no seed.</exception>
    public void SetMatchDataPvp(JsonObject resultJObject, bool isIntrude)
    {
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("a match cannot be set up before the account is read");
        JsonObject matchJObject = ResponseJson.ReadObject(resultJObject, MatchDataMembers.match);
        string uid = ResponseJson.ReadString(matchJObject, MatchDataMembers.matchUid);
        bool host = ResponseJson.ReadBool(matchJObject, MatchDataMembers.host);
        int seed = SeedFromMatchUid(uid);

        matchUid = uid;
        isHost = host;
        randomSeed = seed;

        PlayerData me = playerDataDic[host ? PlayerIndex.Player1 : PlayerIndex.Player2];
        PlayerData opponent = playerDataDic[host ? PlayerIndex.Player2 : PlayerIndex.Player1];
        me.uid = account.accountUid ?? "";
        if (isIntrude)
        {
            JsonObject userJObject = ResponseJson.ReadObject(resultJObject, MatchDataMembers.user);
            me.name = ResponseJson.ReadString(userJObject, ProfileMembers.nick);
            me.level = ResponseJson.ReadInt(userJObject, ProfileMembers.level);
            me.SetDeckFromJObjct(ResponseJson.ReadObject(userJObject, ProfileMembers.deck));
        }
        else
        {
            me.name = account.accountName ?? "";
            me.level = account.accountLevel;
            me.SetDeck(account.pickedShipItemId ?? "", DeckCardIds(account, ClientPlayerIndex.Me));
        }

        JsonObject opponentJObject = ResponseJson.ReadObject(resultJObject, MatchDataMembers.opponent);
        opponent.uid = ResponseJson.ReadString(opponentJObject, ProfileMembers.uid);
        opponent.name = ResponseJson.ReadString(opponentJObject, ProfileMembers.nick);
        opponent.level = ResponseJson.ReadInt(opponentJObject, ProfileMembers.level);
        opponent.SetDeckFromJObjct(ResponseJson.ReadObject(opponentJObject, ProfileMembers.deck));

        Analytics.LogEvent("NetworkManager_SetMatchDataPvpP");
    }

    /// <summary>The battle's seed: the match uid's last six characters, which are decimal digits.</summary>
    /// <exception cref="InvalidDataException">The uid is shorter than six characters or does not end in six digits.</exception>
    public static int SeedFromMatchUid(string matchUid)
    {
        if (matchUid.Length < 6)
            throw new InvalidDataException($"the match uid is too short to give a seed: {matchUid}");
        ReadOnlySpan<char> tail = matchUid.AsSpan(matchUid.Length - 6);
        int seed = 0;
        foreach (char c in tail)
        {
            if (c is < '0' or > '9')
                throw new InvalidDataException($"the match uid does not end in six digits: {matchUid}");
            seed = seed * 10 + (c - '0');
        }
        return seed;
    }

    /// <summary>The player as <see cref="PlayerIndex.Player1"/> against a computer opponent of the given difficulty.</summary>
    public void SetMatchDataForPve(AiDifficulty aiDifficulty)
    {
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("a match cannot be set up before the account is read");

        isHost = true;
        randomSeed = random.Next(1, int.MaxValue);

        PlayerData me = playerDataDic[PlayerIndex.Player1];
        me.uid = account.accountUid ?? "";
        me.name = account.accountName ?? "";
        me.level = account.accountLevel;
        me.SetDeck(account.pickedShipItemId ?? "", DeckCardIds(account, ClientPlayerIndex.Me));

        PlayerData opponent = playerDataDic[PlayerIndex.Player2];
        string opponentName = opponentNames.MakeRandomName(random);
        opponent.uid = opponentName;
        opponent.name = opponentName;
        opponent.level = OpponentNames.MakeRandomLevel(random, account.accountLevel, aiDifficulty);
        opponent.SetDeck("ship01", DeckCardIds(account, ClientPlayerIndex.Opponent));

        Analytics.LogEvent("NetworkManager_SetMatchDataForPve");
    }

    /// <summary>Both sides with the default ship and every card, this device as host.</summary>
    public void SetMatchDataForDemo()
    {
        isHost = true;
        randomSeed = random.Next(1, int.MaxValue);

        StaticData staticData = StaticData.instance;
        string shipId = staticData.accountItemStaticDataList
            .First(item => item.accountItemType == AccountItemType.Ship && item.defaultPick)
            .accountItemId;
        List<string> allCardIds = staticData.cardStaticDataList.Select(card => card.cardId).ToList();

        PlayerData player1 = playerDataDic[PlayerIndex.Player1];
        player1.uid = "Player1";
        player1.name = "";
        player1.level = 1;
        player1.SetDeck(shipId, allCardIds);

        PlayerData player2 = playerDataDic[PlayerIndex.Player2];
        player2.uid = "Player2";
        player2.name = "Player2";
        player2.level = 1;
        player2.SetDeck(shipId, allCardIds);
    }

    private static List<string> DeckCardIds(AccountSaveData account, ClientPlayerIndex deckOwner)
    {
        return new List<string>(account.GetOrAddDeckData(deckOwner.ToString()).cardIdList);
    }
}
