using System.Globalization;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>The words of a card's info box: its name, its level, what an upgrade does, what the badge counts and the price.</summary>
public static class UpgradeCardInfoText
{
    /// <param name="itemId">A card or ship id; its name is the string table's row of the id followed by ".name".</param>
    /// <param name="price">The energy of the next level on the local side's buttons; none for the other side's displays.</param>
    public static string Describe(string itemId, bool isShip, int level, int maxLevel, string count, int? price, Color color)
    {
        Localizable strings = Localizable.instance;
        string F(string id, params object[] args) => string.Format(CultureInfo.InvariantCulture, strings.GetString(id), args);
        string name = strings.GetString(itemId + ".name");
        string lines = $"<size=125%><color={color.ToHex()}>{name}</color></size>\n"
                     + F("levelInfo", level, maxLevel) + "\n"
                     + strings.GetString(isShip ? "shipUpgradeInfo" : "cardUpgradeInfo") + "\n"
                     + F(isShip ? "shipCountInfo" : "cardCountInfo", count);
        if (level >= maxLevel) return lines + "\n<color=#FFD65A>" + strings.GetString("maxLevelInfo") + "</color>";
        return price is int energy ? lines + "\n<color=#FFE878>" + F("upgradePriceInfo", energy) + "</color>" : lines;
    }
}
