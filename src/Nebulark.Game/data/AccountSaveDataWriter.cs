/*
 * Turns a live account into the JSON text that AccountSaveData.ToJson returns and Save sends to
 * the local file or the cloud store. Key names are literals that must match the cases in
 * AccountSaveDataReader.Read, which ignores unknown keys, so a key renamed only here would
 * silently lose its value on the next load.
 */
using System.Text.Json;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Data;

/// <summary>Writes the account's stored text: every stored member, in the order of the fields, nulls and empties included.</summary>
internal static class AccountSaveDataWriter
{
    /// <summary>
    /// An exception thrown while writing reaches Save through ToJson, before either store has been
    /// touched.
    /// </summary>
    public static string Write(AccountSaveData account) => SaveJson.Write(writer => Write(writer, account));

    static void Write(Utf8JsonWriter writer, AccountSaveData a)
    {
        writer.WriteStartObject();

        writer.WriteStartObject("deckDataDic");
        foreach (KeyValuePair<string, DeckData> entry in a.deckDataDic)
        {
            // The map key identifies the deck on reading; a null deckName is written as JSON null,
            // and the reader then falls back to this key.
            writer.WriteStartObject(entry.Key);
            writer.WriteString("deckName", entry.Value.deckName);
            writer.WriteStartArray("cardIdList");
            foreach (string cardId in entry.Value.cardIdList)
                writer.WriteStringValue(cardId);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        writer.WriteEndObject();

        writer.WriteStartObject("inventoryCardDataDic");
        foreach (KeyValuePair<string, InventoryCardData> entry in a.inventoryCardDataDic)
        {
            writer.WriteStartObject(entry.Key);
            writer.WriteString("cardId", entry.Value.cardId);
            writer.WriteNumber("amount", entry.Value.amount);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();

        writer.WriteStartArray("inventoryItemList");
        foreach (string itemId in a.inventoryItemList)
            writer.WriteStringValue(itemId);
        writer.WriteEndArray();

        writer.WriteString("accountUid", a.accountUid);
        writer.WriteString("accountName", a.accountName);
        writer.WriteNumber("gold", a.gold);
        writer.WriteNumber("ticket", a.ticket);
        writer.WriteNumber("accountLevel", a.accountLevel);
        writer.WriteNumber("accountXp", a.accountXp);
        // JSON has no date type, so moments are stored as strings that the reader parses back with
        // ReadDateTime.
        writer.WriteString("lastChargeFreeGoldDateTime", SaveDateTime.Format(a.lastChargeFreeGoldDateTime));
        writer.WriteString("lastChargeFreeTicketDateTime", SaveDateTime.Format(a.lastChargeFreeTicketDateTime));
        writer.WriteString("lastChargeAdGoldDateTime", SaveDateTime.Format(a.lastChargeAdGoldDateTime));
        writer.WriteNumber("lastChargeAdGoldCount", a.lastChargeAdGoldCount);
        writer.WriteString("lastChargeAdTicketDateTime", SaveDateTime.Format(a.lastChargeAdTicketDateTime));
        writer.WriteNumber("lastChargeAdTicketCount", a.lastChargeAdTicketCount);
        // The gold bonus is left out because the reader recomputes it from this id.
        writer.WriteString("pickedShipItemId", a.pickedShipItemId);
        writer.WriteString("pickedBackgroundItemId", a.pickedBackgroundItemId);
        writer.WriteNumber("battleTotalCount", a.battleTotalCount);
        writer.WriteNumber("battleWinCount", a.battleWinCount);
        // If these two flags were lost, the next Validate would overwrite the balances with the
        // starting amounts, 0 gold and 5 tickets.
        writer.WriteBoolean("goldinitailized", a.goldinitailized);
        writer.WriteBoolean("ticketinitailized", a.ticketinitailized);
        writer.WriteBoolean("tutorialComplete", a.tutorialComplete);

        writer.WriteEndObject();
    }
}
