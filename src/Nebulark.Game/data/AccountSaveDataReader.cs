using System.Text.Json;
using static Nebulark.Game.Data.JsonMembers;

namespace Nebulark.Game.Data;

/// <summary>
/// Reads the account's stored text into a fresh account, assigning members through their setters
/// in the order they appear. Unknown keys are ignored and missing ones keep the fresh values; a
/// member of the wrong type throws, and then nothing of the text is used.
/// </summary>
internal static class AccountSaveDataReader
{
    /// <summary>The account, or null for an empty text or a JSON null.</summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">A member of the wrong type.</exception>
    public static AccountSaveData? Read(string? text)
    {
        using JsonDocument? document = SaveJson.ParseObject(text, nameof(AccountSaveData));
        if (document == null) return null;

        var a = new AccountSaveData();
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            JsonElement v = member.Value;
            switch (member.Name)
            {
                case "deckDataDic": ReadDecks(a, v); break;
                case "inventoryCardDataDic": ReadCards(a, v); break;
                case "inventoryItemList": ReadItems(a, v); break;
                case "accountUid": a.accountUid = ReadString(v, member.Name); break;
                case "accountName": a.accountName = AccountNameRule.Clip(ReadString(v, member.Name)); break;
                case "gold": a.gold = ReadInt(v, member.Name); break;
                case "ticket": a.ticket = ReadInt(v, member.Name); break;
                case "accountLevel": a.accountLevel = ReadInt(v, member.Name); break;
                case "accountXp": a.accountXp = ReadInt(v, member.Name); break;
                case "lastChargeFreeGoldDateTime": a.lastChargeFreeGoldDateTime = ReadDateTime(v, member.Name); break;
                case "lastChargeFreeTicketDateTime": a.lastChargeFreeTicketDateTime = ReadDateTime(v, member.Name); break;
                case "lastChargeAdGoldDateTime": a.lastChargeAdGoldDateTime = ReadDateTime(v, member.Name); break;
                case "lastChargeAdGoldCount": a.lastChargeAdGoldCount = ReadInt(v, member.Name); break;
                case "lastChargeAdTicketDateTime": a.lastChargeAdTicketDateTime = ReadDateTime(v, member.Name); break;
                case "lastChargeAdTicketCount": a.lastChargeAdTicketCount = ReadInt(v, member.Name); break;
                case "pickedShipItemId": a.pickedShipItemId = ReadString(v, member.Name); break;
                case "pickedBackgroundItemId": a.pickedBackgroundItemId = ReadString(v, member.Name); break;
                case "battleTotalCount": a.battleTotalCount = ReadInt(v, member.Name); break;
                case "battleWinCount": a.battleWinCount = ReadInt(v, member.Name); break;
                case "goldinitailized": a.goldinitailized = ReadBool(v, member.Name); break;
                case "ticketinitailized": a.ticketinitailized = ReadBool(v, member.Name); break;
                case "tutorialComplete": a.tutorialComplete = ReadBool(v, member.Name); break;
            }
        }
        a.CalcAccountStatGoldBonusPercent();
        return a;
    }

    // A null deck or card entry is skipped rather than kept: later code would trip over it, and a
    // skipped deck is simply made again with the default cards when it is asked for.
    static void ReadDecks(AccountSaveData a, JsonElement value)
    {
        if (ReadObject(value, "deckDataDic") is not JsonElement decks) return;
        foreach (JsonProperty entry in decks.EnumerateObject())
        {
            if (ReadObject(entry.Value, "deckDataDic") is not JsonElement deckObject) continue;
            var deck = new DeckData();
            foreach (JsonProperty member in deckObject.EnumerateObject())
            {
                if (member.Name == "deckName")
                    deck.deckName = ReadString(member.Value, "deckName");
                else if (member.Name == "cardIdList")
                    AppendStrings(deck.cardIdList, member.Value, "cardIdList");
            }
            deck.deckName ??= entry.Name;
            a.deckDataDic[entry.Name] = deck;
        }
    }

    static void ReadCards(AccountSaveData a, JsonElement value)
    {
        if (ReadObject(value, "inventoryCardDataDic") is not JsonElement cards) return;
        foreach (JsonProperty entry in cards.EnumerateObject())
        {
            if (ReadObject(entry.Value, "inventoryCardDataDic") is not JsonElement cardObject) continue;
            var card = new InventoryCardData();
            foreach (JsonProperty member in cardObject.EnumerateObject())
            {
                if (member.Name == "cardId")
                    card.cardId = ReadString(member.Value, "cardId");
                else if (member.Name == "amount")
                    card.amount = ReadInt(member.Value, "amount");
            }
            a.inventoryCardDataDic[entry.Name] = card;
        }
    }

    static void ReadItems(AccountSaveData a, JsonElement value) => AppendStrings(a.inventoryItemList, value, "inventoryItemList");

    static void AppendStrings(List<string> list, JsonElement value, string member)
    {
        if (ReadArray(value, member) is not JsonElement array) return;
        foreach (JsonElement element in array.EnumerateArray())
        {
            if (ReadString(element, member) is string id)
                list.Add(id);
        }
    }
}
