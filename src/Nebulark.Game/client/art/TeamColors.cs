using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The default team colours. Azure for the local side and orange for the other differ in the
/// blue-yellow axis and in lightness, which stay apart for players who confuse red and green
/// (protanopia, deuteranopia); neutral is a cool grey of little saturation that reads as neither.
/// The atlas bakes ship pictures in these colours, so the catalog starts from them.
/// </summary>
public static class TeamColors
{
    public static readonly Color me = new(0x3D, 0xA5, 0xFF);
    public static readonly Color opponent = new(0xFF, 0x8C, 0x1A);
    public static readonly Color neutral = new(0xAE, 0xB6, 0xC0);

    public static readonly Color[] all = { me, opponent, neutral };

    /// <summary>The atlas name of a ship skin pre-drawn over its outline in a team colour.</summary>
    public static string CompositeName(string skinName, Color color) => $"{skinName}@{color.r:X2}{color.g:X2}{color.b:X2}";
}
