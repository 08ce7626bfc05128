/*
 * Checks what the presentation draws with and where it puts it: floating messages, team colours,
 * atlas pictures, explosion effects and ship outlines. The message tests start a battle with the
 * driver off, so the gap between play time and world time is under the test's control. The others
 * need only the installed catalog and never start a battle. Several walk the static data, so a new
 * card or ship is covered as soon as it is listed there.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Presentation;

[Collection(PresentationCollection.name)]
public sealed class ResourceManagerTests
{
    /// <summary>
    /// The limit itself is still allowed: a lag of 2000 ms shows the message and 2001 drops it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2000, true)]
    [InlineData(2001, false)]
    public void MessagesAreDroppedWhenTheWorldTrailsThePlayTimeByMoreThanTwoSeconds(int lag, bool shown)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        // The lag is made by moving the play time ahead, since the world's own time stands still
        // without ticks.
        bed.battle.playTime = bed.world.logicalPlayTime + lag;

        Assert.Equal(shown, bed.messages.CheckSkip());
        FloatingMessageUI? message = bed.messages.ShowSupplyPlanetUI("+3", ModelRoot.canvasCenter, 0f);

        Assert.Equal(shown, message != null);
        Assert.Equal(shown ? 1 : 0, bed.Messages().Count);
        // The log line names the operation that was skipped, so the direct CheckSkip call above
        // does not add to this count.
        Assert.Equal(shown ? 0 : 1, bed.debugLines.Count(l => l == "너무 오래된 연출들은 스킵! MethodName:ShowSupplyPlanetUI"));
    }

    [Fact]
    public void EveryMessageOperationPutsItsTextWhereItBelongs()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        var at = new Vector2(300f, 400f);
        BattleMessages m = bed.messages;

        // Each row pairs an operation with the template it must copy, known by its name, and the
        // layer it must land in. The last one belongs to the world's label layer; the others go on
        // the panel.
        var shown = new (FloatingMessageUI? message, string template, Node parent)[]
        {
            (m.ShowCountDownMessageUI("3", at, 0f), m.countDownMessageUITemplate.name, bed.panel.messageLayer),
            (m.ShowStartMessageUI("go", at, 0f), m.startMessageUITemplate.name, bed.panel.messageLayer),
            (m.ShowFloatingMessageUI("no", at, 0f), m.floatingMessageUITemplate.name, bed.panel.messageLayer),
            (m.ShowSupplyPlanetUI("+1", at, 0f), m.supplyPlanetMessageUITemplate.name, bed.panel.messageLayer),
            (m.ShowWarningUI("!", at, 0f), m.waringUITemplate.name, bed.panel.messageLayer),
            (m.ShowFloatingMessage("w", at, 0f), m.floatingMessageTemplate.name, bed.modelRoot.labelLayer),
        };
        foreach ((FloatingMessageUI? message, string template, Node parent) in shown)
        {
            Assert.NotNull(message);
            Assert.Equal(template, message!.name);
            Assert.Same(parent, message.parent);
            // No frame has passed since the messages were made, so these are the starting
            // positions, compared to three decimals.
            Assert.Equal(at.X, message.canvasPosition.X, 3);
            Assert.Equal(at.Y, message.canvasPosition.Y, 3);
        }

        // This operation takes no position; the message starts at the message layer's own
        // position.
        FloatingMessageUI upgrade = m.ShowMyUpgradeMessageUI("up!")!;
        Assert.Equal(bed.panel.messageLayer.canvasPosition, upgrade.canvasPosition);
        Assert.Equal("up!", upgrade.text);
    }

    /// <summary>
    /// The host plays as Player1 and the other device as Player2, so the same index changes colour
    /// with isHost. Neutral looks the same on both, and Unknown is coloured as an opponent instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData(true, PlayerIndex.Player1, "me")]
    [InlineData(true, PlayerIndex.Player2, "opponent")]
    [InlineData(false, PlayerIndex.Player2, "me")]
    [InlineData(false, PlayerIndex.Player1, "opponent")]
    [InlineData(true, PlayerIndex.Neutral, "neutral")]
    [InlineData(false, PlayerIndex.Neutral, "neutral")]
    [InlineData(true, PlayerIndex.Unknown, "opponent")]
    public void TeamColoursFollowTheSideAsThisDeviceSeesIt(bool isHost, PlayerIndex playerIndex, string expected)
    {
        using var bed = new PresentationTestBed();
        bed.network.isHost = isHost;
        ResourceManager r = bed.resources;
        // Any other expected word, here "neutral", falls through to the neutral colour.
        Color colour = expected switch { "me" => r.meColor, "opponent" => r.opponentColor, _ => r.neutralColor };

        Assert.Equal(colour, r.GetTeamColor(playerIndex, bed.network));
    }

    [Fact]
    public void APictureIsFetchedFromTheAtlasOnceAndAMissingOneIsLoggedEachTime()
    {
        using var bed = new PresentationTestBed();
        ResourceManager r = bed.resources;

        Sprite? first = r.GetUiSpriteAtlas("planet_ocean");
        Sprite? second = r.GetUiSpriteAtlas("planet_ocean");
        // A failed lookup returns null and is not cached, so the second request searches and logs
        // again; that is why two log lines are expected below.
        Assert.Null(r.GetUiSpriteAtlas("no_such_picture"));
        Assert.Null(r.GetUiSpriteAtlas("no_such_picture"));

        Assert.NotNull(first);
        // The same object must come back, not merely an equal one, which shows that the second
        // call was answered from the cache.
        Assert.Same(first, second);
        Assert.Same(first, r.cachedSpriteDic["planet_ocean"]);
        Assert.False(r.cachedSpriteDic.ContainsKey("no_such_picture"));
        Assert.Equal(2, bed.debugLines.Count(l => l == "GetUiSpriteAtlas 스프라이트를 찾을수 없습니다. spriteName:no_such_picture"));
    }

    [Fact]
    public void EveryPictureAndExplosionTheStaticDataNamesIsInTheCatalog()
    {
        using var bed = new PresentationTestBed();
        ResourceManager r = bed.resources;
        StaticData data = StaticData.instance;

        // The picture for a planet without a card is named in code and not in the static data, so
        // it is added by hand.
        var names = new List<string> { PlanetModel.noCardSpriteName };
        names.AddRange(data.cardStaticDataList.Select(c => c.portrait));
        names.AddRange(data.accountItemStaticDataList.SelectMany(i => new[] { i.portrait, i.portraitLine }));
        Assert.All(names, name => Assert.NotNull(r.uiSpriteAtlas.GetSprite(name)));

        foreach (AccountItemStaticData ship in data.accountItemStaticDataList.Where(i => i.accountItemType == AccountItemType.Ship))
            Assert.Equal(ship.explodeShipEffectName, bed.presentation.effectCatalog.GetExplodeShipEffect(ship.explodeShipEffectName).name);
        // An unknown effect name throws instead of returning null, so a misspelt name in the data
        // cannot pass the loop above unnoticed.
        Assert.Throws<KeyNotFoundException>(() => bed.presentation.effectCatalog.GetExplodeShipEffect("explode_none"));
    }

    [Fact]
    public void EachShipSkinHasItsOwnSilhouette()
    {
        using var bed = new PresentationTestBed();
        SpriteAtlas atlas = bed.resources.uiSpriteAtlas;
        string[] skins = StaticData.instance.accountItemStaticDataList.Where(i => i.accountItemType == AccountItemType.Ship).Select(i => i.portrait).ToArray();

        // Only opacity is compared, so two skins that differ just in colour would fail.
        var masks = skins.Select(name => Coverage(atlas.GetSprite(name)!)).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                // Pixels are paired by index, which relies on the sprites sharing one width and
                // height. More than a twentieth must differ: for a 100 by 100 sprite, at least 501
                // pixels.
                int differing = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                Assert.True(differing > masks[a].Length / 20, $"{skins[a]} and {skins[b]} have nearly the same outline");
            }
    }

    /// <summary>Which pixels of a sprite are more than half opaque.</summary>
    static bool[] Coverage(Sprite sprite)
    {
        // Reads the atlas page's pixels in memory, so the page must still hold them; a null here
        // would throw.
        PixelCanvas page = sprite.page.pixels!;
        RectF r = sprite.pixelRect;
        var mask = new bool[(int)r.width * (int)r.height];
        for (int y = 0; y < (int)r.height; y++)
            for (int x = 0; x < (int)r.width; x++)
                mask[y * (int)r.width + x] = page.GetPixel((int)r.x + x, (int)r.y + y).a > 128;
        return mask;
    }
}
