using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The team colours. By default azure for the local side and orange for the other: they differ in
/// the blue-yellow axis and in lightness, which stay apart for players who confuse red and green
/// (protanopia, deuteranopia); neutral is a cool grey of little saturation that reads as neither.
/// The high-contrast palette pushes the same two hues to full saturation and further apart in
/// lightness (a deep-sky blue against a bright amber) and lifts neutral to a near-white grey of no hue, so every
/// owner stands off the dark field and off each other. The atlas bakes ship pictures in all of these
/// colours, so the catalog starts from them.
/// </summary>
public static class TeamColors
{
    public static readonly Color me = new(0x3D, 0xA5, 0xFF);
    public static readonly Color opponent = new(0xFF, 0x8C, 0x1A);
    public static readonly Color neutral = new(0xAE, 0xB6, 0xC0);

    public static readonly Color highContrastMe = new(0x00, 0xB4, 0xFF);
    public static readonly Color highContrastOpponent = new(0xFF, 0xD0, 0x00);
    public static readonly Color highContrastNeutral = new(0xDC, 0xE0, 0xE6);

    /// <summary>The colours of one palette, for the local side, the other side and neutral.</summary>
    public static (Color me, Color opponent, Color neutral) Palette(bool highContrast) =>
        highContrast ? (highContrastMe, highContrastOpponent, highContrastNeutral) : (me, opponent, neutral);

    public static readonly Color[] all = { me, opponent, neutral, highContrastMe, highContrastOpponent, highContrastNeutral };

    public static bool IsNeutral(Color color) => color == neutral || color == highContrastNeutral;

    /// <summary>The atlas name of a ship skin pre-drawn over its outline in a team colour.</summary>
    public static string CompositeName(string skinName, Color color) => $"{skinName}@{color.r:X2}{color.g:X2}{color.b:X2}";
}
