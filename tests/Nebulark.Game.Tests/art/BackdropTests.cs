using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Tests.Art;

public sealed class BackdropTests
{
    /// <summary>
    /// The field draws its backdrop without blending, so a transparent pixel in any backdrop would
    /// show whatever the last frame left there instead of the sky.
    /// </summary>
    [Fact]
    public void EveryBackdropAnAccountCanPickIsOpaqueToTheEdge()
    {
        var backdrops = StaticData.instance.accountItemStaticDataList
            .Where(item => item.accountItemType == AccountItemType.Background)
            .Select(item => item.portrait)
            .ToList();
        Assert.NotEmpty(backdrops);
        foreach (string name in backdrops)
        {
            Sprite sprite = GameArt.atlas.GetSprite(name) ?? throw new Xunit.Sdk.XunitException($"no picture {name}");
            PixelCanvas page = sprite.page.pixels ?? throw new Xunit.Sdk.XunitException($"the page of {name} has no pixels");
            RectF r = sprite.pixelRect;
            for (int y = (int)r.y; y < (int)r.yMax; y++)
                for (int x = (int)r.x; x < (int)r.xMax; x++)
                    Assert.True(page.GetPixel(x, y).a == 255, $"{name} is see-through at ({x - (int)r.x}, {y - (int)r.y})");
        }
    }
}
