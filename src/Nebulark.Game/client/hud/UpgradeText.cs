using System.Globalization;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Client.Hud;

/// <summary>The number formats of the upgrade buttons and displays.</summary>
public static class UpgradeText
{
    /// <summary>The colour of the top level's mark, the gold of the energy.</summary>
    const string maxColor = "#FFD65A";

    /// <summary>"Lv.{0}", and the localized top-level mark in gold once the level has reached <paramref name="maxLevel"/>.</summary>
    public static string Level(int level, int maxLevel) =>
        level >= maxLevel
            ? $"<color={maxColor}>{Localizable.instance.GetString("maxLevelLabel")}</color>"
            : string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level);

    /// <summary>A ship count: "{0:0.0}K" in thousands from 1000 on (1234 reads 1.2K), the plain number below.</summary>
    public static string ShipCount(int count) =>
        count >= 1000
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0}K", count / 1000.0)
            : count.ToString(CultureInfo.InvariantCulture);
}
