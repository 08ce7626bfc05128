using Nebulark.Battle;

namespace Nebulark.Game.Data;

// Repairs and derived values: what every read and every new account goes through.
public sealed partial class AccountSaveData
{
    /// <summary>
    /// Grants the starting gold and tickets once, owns every default item, equips the first default
    /// ship and background where nothing usable is equipped, and lifts the level into the table.
    /// Gold and tickets are never capped; the level is not recomputed from the experience.
    /// </summary>
    public void Validate()
    {
        if (!goldinitailized)
        {
            gold = ClientConstants.initGold;
            goldinitailized = true;
        }
        if (!ticketinitailized)
        {
            ticket = ClientConstants.initTicket;
            ticketinitailized = true;
        }

        StaticData catalogue = staticData;
        foreach (AccountItemStaticData row in catalogue.accountItemStaticDataList)
        {
            if (row.defaultPick && !inventoryItemList.Contains(row.accountItemId))
                inventoryItemList.Add(row.accountItemId);
        }

        // An item the running catalogue no longer has, or of the other kind, is as good as not owned:
        // the battle and the lobby could not draw it.
        if (!string.IsNullOrEmpty(pickedShipItemId) && !IsUsable(catalogue, pickedShipItemId, AccountItemType.Ship))
            pickedShipItemId = null;
        if (!string.IsNullOrEmpty(pickedBackgroundItemId) && !IsUsable(catalogue, pickedBackgroundItemId, AccountItemType.Background))
            pickedBackgroundItemId = null;

        if (string.IsNullOrEmpty(pickedShipItemId))
            pickedShipItemId = FirstDefault(catalogue, AccountItemType.Ship);
        if (string.IsNullOrEmpty(pickedBackgroundItemId))
            pickedBackgroundItemId = FirstDefault(catalogue, AccountItemType.Background);

        if (accountLevel <= 0)
            accountLevel = 1;
        int topLevel = TopLevel(catalogue);
        if (topLevel > 0 && accountLevel > topLevel)
            accountLevel = topLevel;
    }

    /// <summary>Sets the gold bonus from the equipped ship; with nothing equipped the bonus stays as it is.</summary>
    public void CalcAccountStatGoldBonusPercent()
    {
        if (string.IsNullOrEmpty(pickedShipItemId)) return;
        accountStatGoldBonusPercent = staticData.accountItemStaticDataDic.TryGetValue(pickedShipItemId, out AccountItemStaticData? row)
            ? row.goldBonusPercent
            : 0;
    }

    /// <summary>
    /// Raises the level while the experience reaches the current level's threshold; a threshold of 0
    /// marks the top. One level event for the whole climb; the level never goes down.
    /// </summary>
    public void CalcAccountLevelByAccountXp()
    {
        var levels = staticData.accountLevelStaticDataDic;
        int level = accountLevel;
        // A level missing from the table counts as the top: there is no threshold to pass.
        while (levels.TryGetValue(level, out AccountLevelStaticData? row)
               && row.xpForLevelUp != 0
               && accountXp >= row.xpForLevelUp
               && levels.ContainsKey(level + 1))
        {
            level++;
        }
        if (level != accountLevel)
            accountLevel = level;
    }

    /// <summary>The named deck, created with the default cards when absent (stored with the next save).</summary>
    public DeckData GetOrAddDeckData(string deckName)
    {
        if (deckDataDic.TryGetValue(deckName, out DeckData? deck)) return deck;
        deck = new DeckData { deckName = deckName };
        deckDataDic.Add(deckName, deck);
        foreach (CardStaticData card in staticData.cardStaticDataList)
        {
            if (card.defaultPick)
                deck.cardIdList.Add(card.cardId);
        }
        return deck;
    }

    bool IsUsable(StaticData catalogue, string itemId, AccountItemType type)
    {
        return inventoryItemList.Contains(itemId)
            && catalogue.accountItemStaticDataDic.TryGetValue(itemId, out AccountItemStaticData? row)
            && row.accountItemType == type;
    }

    static string? FirstDefault(StaticData catalogue, AccountItemType type)
    {
        foreach (AccountItemStaticData row in catalogue.accountItemStaticDataList)
        {
            if (row.defaultPick && row.accountItemType == type)
                return row.accountItemId;
        }
        return null;
    }

    static int TopLevel(StaticData catalogue)
    {
        int top = 0;
        foreach (AccountLevelStaticData row in catalogue.accountLevelStaticDataList)
            top = Math.Max(top, row.accountLevel);
        return top;
    }
}
