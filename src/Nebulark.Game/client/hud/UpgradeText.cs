using System.Globalization;

namespace Nebulark.Game.Client.Hud;

/// <summary>The number formats of the upgrade buttons and displays.</summary>
public static class UpgradeText
{
    public static string Level(int level) => string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level);

    /// <summary>A ship count: "{0:0.0}K" in thousands from 1000 on (1234 reads 1.2K), the plain number below.</summary>
    public static string ShipCount(int count) =>
        count >= 1000
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0}K", count / 1000.0)
            : count.ToString(CultureInfo.InvariantCulture);
}
