using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Tests.Art;

public sealed class TeamPaletteTests
{
    /// <summary>Relative luminance of an sRGB colour.</summary>
    static double Luminance(Color c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    static int BlueYellow(Color c) => c.b - (c.r + c.g) / 2;

    /// <summary>
    /// What a player who confuses red and green still tells apart: the blue-yellow opponent axis
    /// (blue against the mean of red and green) points opposite ways for the two sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSidesStayApartForRedGreenColourBlindPlayersInEachPalette(bool highContrast)
    {
        var (me, opponent, _) = TeamColors.Palette(highContrast);

        Assert.True(BlueYellow(me) > 60 && BlueYellow(opponent) < -60, $"{me} against {opponent}");
    }

    /// <summary>The high-contrast sides also differ in lightness, which every kind of colour vision sees.</summary>
    [Fact]
    public void TheHighContrastSidesDifferInLightness()
    {
        var (me, opponent, _) = TeamColors.Palette(highContrast: true);

        double lighter = Math.Max(Luminance(me), Luminance(opponent)), darker = Math.Min(Luminance(me), Luminance(opponent));
        Assert.True((lighter + 0.05) / (darker + 0.05) >= 1.4, $"{me} against {opponent}");
    }

    [Fact]
    public void TheHighContrastSidesStandFurtherOffTheDarkFieldThanTheDefaultOnes()
    {
        var field = new Color(4, 6, 18);
        double Contrast(Color c) => (Luminance(c) + 0.05) / (Luminance(field) + 0.05);
        var standard = TeamColors.Palette(false);
        var strong = TeamColors.Palette(true);

        Assert.True(Contrast(strong.me) > Contrast(standard.me));
        Assert.True(Contrast(strong.opponent) > Contrast(standard.opponent));
    }

    /// <summary>The atlas must hold ships pre-drawn in the palette in use, or every ship is drawn as two pictures.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCatalogUsesThePaletteAndTheAtlasHoldsItsShips(bool highContrast)
    {
        var resources = new ResourceManager(GameArt.atlas, highContrast);
        var expected = TeamColors.Palette(highContrast);
        Sprite skin = resources.GetUiSpriteAtlas("ship01")!;

        Assert.Equal(expected, (resources.meColor, resources.opponentColor, resources.neutralColor));
        Assert.All(new[] { resources.meColor, resources.opponentColor, resources.neutralColor },
            color => Assert.NotNull(resources.GetShipComposite(skin, color)));
        resources.Destroy();
    }
}
