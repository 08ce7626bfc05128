/*
 * Checks the views of a battle against the simulated world they draw: ships, planets, owner rings,
 * selection marks and guide lines. A test starts a battle in a PresentationTestBed, changes the
 * world directly or gives an order through the network or the pointer, runs frames so that the
 * views catch up, and compares the two. The world keeps the host's coordinates, so tests that run
 * as the other device expect mirrored positions. The scrolling of guides is also checked as plain
 * arithmetic, without a battle.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Presentation;

[Collection(PresentationCollection.name)]
public sealed class WorldViewsTests
{
    /// <summary>
    /// The other device sees the field turned half a circle about the origin, so both signs flip:
    /// (2, -5) becomes (-2, 5).
    /// </summary>
    static Vector2 Mirrored(Vec2 p, bool isHost) => isHost ? new Vector2(p.x, p.y) : new Vector2(-p.x, -p.y);

    /// <summary>
    /// Throws if the player holds no planet; if there are several, it takes the first one the
    /// dictionary lists.
    /// </summary>
    static Planet OwnHome(PresentationTestBed bed) => bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShipViewsStandWhereTheirShipsAreMirroredOnTheOtherDevice(bool isHost)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost);
        Planet home = OwnHome(bed);
        // The order takes time to reach the world and ships leave one after another, so the test
        // waits, within a limit, until three are in flight.
        bed.network.Move(bed.me, home.planetUid, home.otherPlanetArray[0].planetUid);
        Assert.True(bed.RunUntil(() => bed.world.shipDic.Count >= 3, 600));
        bed.Frames(5);

        // Equal counts rule out views without a ship, while the lookup by key in the loop fails
        // for a ship without a view.
        Assert.Equal(bed.world.shipDic.Count, bed.session.shipModelDic.Count);
        foreach (KeyValuePair<int, Ship> entry in bed.world.shipDic)
        {
            ShipModel view = bed.session.shipModelDic[entry.Key];
            Assert.Equal(Mirrored(entry.Value.position, isHost), view.position);
            // The half turn of the field turns the heading too. The sum is compared without
            // wrapping, so a ship at 270 is expected at 450, not 90.
            Assert.Equal(isHost ? entry.Value.rotation : entry.Value.rotation + 180f, view.rotation);
            Assert.Equal(ClientPlayerIndex.Me, view.clientPlayerIndex);
            Assert.Equal(bed.resources.meColor, view.outlineColor);
            Assert.True(view.showMeTrail);
            Assert.False(view.showOpponentTrail);
        }
    }

    [Fact]
    public void AShipViewLeavesWithItsShip()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = OwnHome(bed);
        bed.network.Move(bed.me, home.planetUid, home.otherPlanetArray[0].planetUid);
        Assert.True(bed.RunUntil(() => bed.session.shipModelDic.Count > 0, 600));
        // Follows one ship, the one with the lowest key, until the world drops it; the single
        // frame after that is all the time its view has to go as well.
        int first = bed.session.shipModelDic.Keys.Min();

        Assert.True(bed.RunUntil(() => !bed.world.shipDic.ContainsKey(first), 900));
        bed.Frame();

        Assert.False(bed.session.shipModelDic.ContainsKey(first));
        Assert.Equal(bed.world.shipDic.Count, bed.session.shipModelDic.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlanetViewsStandAtTheMirroredPlanetScaledToItsDiameter(bool isHost)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost);
        Planet planet = bed.world.planetDic.First(e => !e.Value.isCenterPlanet && e.Value.playerIndex == PlayerIndex.Neutral).Value;
        // The two coordinates differ in size and sign, so a swapped axis or a sign flipped on one
        // axis alone would show.
        planet.position = new Vec2(2f, -5f);
        bed.Frame();

        PlanetModel view = bed.session.planetModelDic[planet.planetUid];
        Assert.Equal(isHost ? new Vector2(2f, -5f) : new Vector2(-2f, 5f), view.localPosition);
        Assert.Equal(new Vector2(planet.radius * 2f), view.localScale);
        // Converting the canvas position back must give the view's own position, so here the two
        // conversions undo each other.
        Assert.Equal(view.localPosition, bed.modelRoot.CanvasToWorld(view.canvasPosition));
    }

    /// <summary>
    /// The shown number is capped at 100, so 130 and 100 give the same text, while 37 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(130, "100<size=50%>\n/100</size>")]
    [InlineData(100, "100<size=50%>\n/100</size>")]
    [InlineData(37, "37<size=50%>\n/100</size>")]
    public void TheCenterPlanetShowsItsHitPointsOverTheFullCount(int hp, string expected)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet center = bed.world.centerPlanet!;
        center.hp = hp;
        bed.Frame();

        Assert.Equal(expected, bed.session.planetModelDic[center.planetUid]._pointText.text);
    }

    [Fact]
    public void EveryOtherPlanetShowsItsHitPointsInItsSidesColour()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost: false);
        bed.Frame();

        // The centre planet is left out because its text also carries the full count.
        foreach (KeyValuePair<int, Planet> entry in bed.world.planetDic.Where(e => !e.Value.isCenterPlanet))
        {
            PlanetModel view = bed.session.planetModelDic[entry.Key];
            Assert.Equal(entry.Value.hp.ToString(), view._pointText.text);
            Assert.Equal(bed.resources.GetTeamColor(entry.Value.playerIndex, bed.network), view._pointText.teamColor);
        }
    }

    [Fact]
    public void ThePictureFollowsTheCardAndABareMoonStandsForNoCard()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet planet = bed.world.planetDic.First(e => !e.Value.isCenterPlanet && e.Value.cardId == null).Value;
        PlanetModel view = bed.session.planetModelDic[planet.planetUid];
        bed.Frame();
        Assert.Null(view.cardId);
        Assert.Equal(PlanetModel.noCardSpriteName, view.skinSprite!.name);

        // The card is set and then cleared in the world alone. After one frame each, the view must
        // have followed, including the way back to the bare picture.
        planet.cardId = "card02";
        bed.Frame();
        Assert.Equal("card02", view.cardId);
        Assert.Equal("planet_lava", view.skinSprite!.name);

        planet.cardId = null;
        bed.Frame();
        Assert.Null(view.cardId);
        Assert.Equal(PlanetModel.noCardSpriteName, view.skinSprite!.name);
    }

    [Fact]
    public void TheOwnerRingTakesTheCaptorsColourAndTheCountsFollow()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = OwnHome(bed);
        // A neutral target makes the capture visible in the ring, which has to go from the neutral
        // colour to the player's.
        Planet target = home.otherPlanetArray.First(p => p.playerIndex == PlayerIndex.Neutral && !p.isCenterPlanet);
        PlanetModel view = bed.session.planetModelDic[target.planetUid];
        bed.Frame();
        Assert.Equal(bed.resources.neutralColor, view._ownerSprite.color);

        bed.network.Move(bed.me, home.planetUid, target.planetUid);
        // A capture needs ships to fly over and take the planet, so the limit is far higher than
        // in the tests that wait for the first ships.
        Assert.True(bed.RunUntil(() => target.playerIndex == bed.me, 2400));
        bed.Frame();

        Assert.Equal(bed.resources.meColor, view._ownerSprite.color);
        Assert.Equal(ClientPlayerIndex.Me, view.clientPlayerIndex);
        // The button is found by the card of the captured planet, read after the capture. The
        // expected number is counted in the world, so it holds even if other planets of the player
        // carry the same card.
        BattlePlanetUpgradeButtonUI button = bed.panel.planetUpgradeButtonList.First(b => b.cardId == target.cardId);
        int owned = bed.world.planetDic.Count(e => e.Value.playerIndex == bed.me && e.Value.cardId == target.cardId);
        Assert.Equal(owned.ToString(), button.face._countText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapOnAPlanetAsDrawnSelectsItAndMarksTheOthersAsTargets(bool isHost)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost);
        bed.Frame();
        Planet home = OwnHome(bed);

        // The tap goes to the point where the planet is drawn, so the mirrored case fails if
        // picking does not undo the same turn that drawing applies.
        bed.host.Tap(bed.CanvasOf(home.planetUid));

        Assert.Equal(home.planetUid, bed.battle.selectedPlanetUid);
        foreach (PlanetModel view in bed.session.planetModelDic.Values)
        {
            // Exactly one of the two marks is on for each planet: the select mark on the tapped
            // one, the target mark on the others.
            bool selected = view.planetUid == home.planetUid;
            Assert.Equal(selected, view._selectSprite.activeSelf);
            Assert.Equal(!selected, view._targetSprite.activeSelf);
        }
    }

    [Fact]
    public void ADragShowsTheRubberBandAndTheReleaseLeavesOneMoveGuide()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost: false);
        bed.Frame();
        Planet home = OwnHome(bed);
        Planet target = home.otherPlanetArray[0];
        Vector2 from = bed.CanvasOf(home.planetUid), to = bed.CanvasOf(target.planetUid);

        // Each pointer event gets a frame of its own, so that the guide can appear and follow.
        // Halfway only its start is compared; its end is compared once the pointer is on the
        // target.
        bed.host.input.InjectPointerDown(from);
        bed.Frame();
        bed.host.input.InjectPointerMove(Vector2.Lerp(from, to, 0.5f));
        bed.Frame();
        Assert.NotNull(bed.session.dragGuide);
        Assert.Equal(bed.session.planetModelDic[home.planetUid].localPosition, bed.session.dragGuide!.from);

        bed.host.input.InjectPointerMove(to);
        bed.Frame();
        Assert.Equal(bed.session.planetModelDic[target.planetUid].localPosition, bed.session.dragGuide!.to);
        bed.host.input.InjectPointerUp(to);
        bed.Frame();

        Assert.Null(bed.session.dragGuide);
        // Assert.Single fails on none as well as on several, so the release must leave one guide
        // and no more.
        MoveGuide guide = Assert.Single(bed.session.moveGuideDic.Values);
        Assert.Equal((home.planetUid, target.planetUid), (guide.fromPlanetUid, guide.toPlanetUid));
        Assert.Equal(bed.session.planetModelDic[home.planetUid].localPosition, guide.from);
        Assert.Equal(bed.session.planetModelDic[target.planetUid].localPosition, guide.to);
    }

    [Fact]
    public void ANewMoveReplacesTheGuideByTheEndOfTheFrame()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        bed.Frame();
        Planet home = OwnHome(bed);
        bed.host.Tap(bed.CanvasOf(home.planetUid));
        bed.host.Tap(bed.CanvasOf(home.otherPlanetArray[0].planetUid));
        int firstSerial = Assert.Single(bed.session.moveGuideDic.Keys);

        bed.host.Tap(bed.CanvasOf(home.planetUid));
        bed.host.Tap(bed.CanvasOf(home.otherPlanetArray[1].planetUid));

        // No further frame is run after the last tap, so the old guide must already be gone when
        // Tap returns.
        MoveGuide guide = Assert.Single(bed.session.moveGuideDic.Values);
        // A new serial shows that the guide was made for the second order and is not the first one
        // redirected.
        Assert.NotEqual(firstSerial, guide.commandSerial);
        Assert.Equal(home.otherPlanetArray[1].planetUid, guide.toPlanetUid);
    }

    /// <summary>
    /// The speed is 1.3 lengths a second times 1, 1.2 or 1.4 for levels 1 to 3. The offset is one
    /// minus the part scrolled in 0.25 seconds: at level 2, 1.56 * 0.25 = 0.39, which leaves 0.61.
    /// </summary>
    [Theory]
    [InlineData(1, 1.3f, 0.675f)]
    [InlineData(2, 1.56f, 0.61f)]
    [InlineData(3, 1.82f, 0.545f)]
    public void GuidesScrollFasterWithTheLocalShipLevel(int level, float lengthsPerSecond, float offsetAtAQuarterSecond)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        // Only the panel's button is given the level and no ship in the world is upgraded, so the
        // speed has to come from the local value.
        bed.panel.shipUpgradeButton.level = level;
        bed.presentation.CreateDragGuide(Vector2.Zero);
        GuideLine guide = bed.session.dragGuide!;

        Assert.Equal(lengthsPerSecond, guide.scrollSpeed, 4);
        Assert.Equal(offsetAtAQuarterSecond, GuideLine.OffsetAt(guide.scrollSpeed, 0.25), 4);
    }

    /// <summary>
    /// The offset is one minus the fraction of speed times seconds: 1.82 * 0.5 = 0.91 gives 0.09,
    /// and 1.25 * 10 = 12.5 gives 0.5. Whole lengths give 1, not 0, as the rows for 0 and for 2
    /// lengths show.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0.0, 1f)]
    [InlineData(1.3f, 1.0, 0.7f)]
    [InlineData(1.82f, 0.5, 0.09f)]
    [InlineData(1f, 2.0, 1f)]
    [InlineData(1.25f, 10.0, 0.5f)]
    public void ThePictureOffsetRunsDownFromOneOncePerPictureLength(float speed, double seconds, float offset)
    {
        Assert.Equal(offset, GuideLine.OffsetAt(speed, seconds), 4);
    }

    [Fact]
    public void AMoveGuideScrollsItsPictureWithTheClock()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = OwnHome(bed);
        // The guide is made directly under serial 7, its key in the dictionary, without an order
        // being sent.
        bed.presentation.CreateMoveGuide(7, home.planetUid, home.otherPlanetArray[0].planetUid);
        bed.RunUntilLogicalTime(2000);

        MoveGuide guide = bed.session.moveGuideDic[7];
        // Uses the speed of ship level 1 and the scaled clock. At 2 scaled seconds, 2.6 lengths
        // would have passed and the offset would be 0.4.
        double lengths = 1.3 * Time.scaledTime;
        Assert.Equal(1.0 - (lengths - Math.Floor(lengths)), guide.line.textureOffset, 4);
    }

    [Fact]
    public void ADragGuideThatIsNoLongerTheBattlesLeavesTheNewOneAlone()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        // Init makes a guide the session's drag guide, so the second takes the place of the first.
        // Destroying the first must then leave the session's reference alone, since it points to
        // the second.
        DragGuide first = bed.modelRoot.guideLayer.AddChild(new DragGuide(bed.resources, static () => 1));
        first.Init(bed.session);
        DragGuide second = bed.modelRoot.guideLayer.AddChild(new DragGuide(bed.resources, static () => 1));
        second.Init(bed.session);

        first.Destroy();
        bed.Frame();

        Assert.Same(second, bed.session.dragGuide);
    }

    /// <summary>The order reaches the world only after the command delay: until its first ship leaves, its origin ripples.</summary>
    [Fact]
    public void AMoveOrderRipplesAtItsOriginFromTheClickUntilItsFirstShipLeaves()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value;
        bed.RunUntilLogicalTime(4000);
        bed.host.Tap(bed.CanvasOf(home.planetUid));
        bed.host.Tap(bed.CanvasOf(home.otherPlanetArray[0].planetUid));
        bed.Frame();

        MoveGuide guide = Assert.Single(bed.session.moveGuideDic.Values);
        Assert.True(guide.isPending);
        Assert.True(guide._pendingRipple.activeSelf);
        // The guide appears at the click, ahead of the world, where no ship may have left home
        // yet.
        Assert.DoesNotContain(bed.world.shipDic, e => e.Value.fromPlanetUid == home.planetUid);

        Assert.True(bed.RunUntil(() => bed.world.shipDic.Any(e => e.Value.fromPlanetUid == home.planetUid), 900));
        // The wait ends on the world's first ship from home; this frame lets the guide see it and
        // stop its ripple.
        bed.Frame();
        Assert.False(guide.isPending);
        Assert.False(guide._pendingRipple.activeSelf);
    }
}
