using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Tests.Art;

public sealed class IconPainterTests
{
    static Color At(PixelCanvas icon, float u, float v) => icon.GetPixel((int)(u * icon.width), (int)(v * icon.height));

    /// <summary>At every size the desktop asks for: a rounded tile (clear corners), the azure home planet low left, the orange one high right.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(128)]
    [InlineData(512)]
    public void TheIconShowsBothSidesOnARoundedTileAtEverySize(int size)
    {
        PixelCanvas icon = IconPainter.Paint(size);

        Assert.Equal((size, size), (icon.width, icon.height));
        Assert.Equal(0, icon.GetPixel(0, 0).a);
        Assert.Equal(0, icon.GetPixel(size - 1, size - 1).a);
        Assert.Equal(255, At(icon, 0.5f, 0.5f).a);
        Color home = At(icon, 0.30f, 0.66f), other = At(icon, 0.72f, 0.28f);
        Assert.True(home.b > home.r + 60, $"home planet {home}");
        Assert.True(other.r > other.b + 60, $"other planet {other}");
    }

    [Fact]
    public void AnIconTooSmallToDrawIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => IconPainter.Paint(15));
    }
}
