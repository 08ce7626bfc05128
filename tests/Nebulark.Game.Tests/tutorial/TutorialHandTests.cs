/*
 * Checks that the tutorial's pointing hand shows the way without hiding what the player has to
 * read. OpaquePoints samples the hand's picture and maps its opaque pixels to the canvas, and
 * WatchCycle uses them through AssertClearOfCount to test the planet counts frame by frame.
 * Further tests measure where the finger ends up and record the quads drawn, to see that a popup
 * covers the hand. The move lesson's hand can be watched only after PassExplanations, the upgrade
 * lesson's after PlayMoveLesson as well.
 */
using System.Numerics;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Tutorial;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Tutorial;

[Collection(AppShellCollection.name)]
public sealed class TutorialHandTests
{
    /// <summary>Canvas points where the hand picture is opaque, as drawn now.</summary>
    static List<Vector2> OpaquePoints(TutorialHand hand)
    {
        Sprite sprite = hand._hand.sprite!;
        PixelCanvas page = sprite.page.pixels!;
        RectF local = hand._hand.localRect;
        var points = new List<Vector2>();
        // Taking every second pixel both ways is a quarter of the work and still dense enough to
        // find an overlap with a text.
        for (int y = 0; y < (int)sprite.pixelRect.height; y += 2)
            for (int x = 0; x < (int)sprite.pixelRect.width; x += 2)
            {
                // Pixels with an alpha below 40 of 255 count as see-through, so the faint edge of
                // the picture is not held against the hand.
                if (page.GetPixel((int)sprite.pixelRect.x + x, (int)sprite.pixelRect.y + y).a < 40) continue;
                // Maps the pixel's centre, hence the half, into the node's rectangle: with 64
                // pixels drawn 32 wide, pixel 10 lies 10.5 / 64 * 32 = 5.25 from the left.
                var p = new Vector2(local.x + (x + 0.5f) / sprite.pixelRect.width * local.width, local.y + (y + 0.5f) / sprite.pixelRect.height * local.height);
                points.Add(hand._hand.LocalToCanvas(p));
            }
        return points;
    }

    static void AssertClearOfCount(TutorialHand hand, PlanetModel view, int frame)
    {
        RectF count = view._pointText.canvasRect;
        // A count without width, or a hand without opaque points, would let the check pass with
        // nothing tested, so both are ruled out.
        Assert.True(count.width > 0f);
        List<Vector2> opaque = OpaquePoints(hand);
        Assert.NotEmpty(opaque);
        // The cast to a nullable makes FirstOrDefault return null when no point is covered; a
        // plain Vector2 would give (0, 0), which could be a real point.
        Vector2? covering = opaque.Cast<Vector2?>().FirstOrDefault(p => count.Contains(p!.Value));
        Assert.True(covering == null, $"frame {frame}: the hand covers planet {view.planetUid}'s count {count} at {covering}");
    }

    /// <summary>Watches the hand frame by frame for longer than a cycle of its motion, even at the slowest game speed.</summary>
    static void WatchCycle(TutorialTestBed bed, TutorialHand hand, params int[] planetUids)
    {
        for (int frame = 0; frame < 90; frame++)
        {
            Assert.True(hand.activeInHierarchy);
            foreach (int uid in planetUids) AssertClearOfCount(hand, bed.View(uid), frame);
            bed.shell.host.Step();
        }
    }

    [Fact]
    public void The_hand_tapping_on_the_home_planet_never_covers_its_count()
    {
        using var bed = new TutorialTestBed();
        bed.shell.host.RunFrames(5);

        WatchCycle(bed, bed.step1._hand, TutorialField.homePlanetUid);
    }

    [Fact]
    public void The_hand_sliding_between_the_lesson_planets_never_covers_the_counts_it_leaves_and_points_at()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        int source = TutorialField.homePlanetUid;
        foreach (int target in TutorialField.moveTargetPlanetUids)
        {
            // The hand is there to watch only while the move card shows; once an order is on its
            // way, the wait card replaces both.
            Assert.True(bed.RunUntil(() => bed.step3.targetPlanetUid == target && bed.step3._moveCard.activeSelf));
            bed.shell.host.Step();
            WatchCycle(bed, bed.step3._hand, source, target);
            bed.DragMove(source, target);
            // The last planet has no successor, so its lesson ends with the step hiding instead of
            // a new target.
            Assert.True(bed.RunUntil(() => bed.step3.targetPlanetUid != target || !bed.step3.isShow, maxFrames: 2000));
            // The next slide starts from the planet just taken.
            source = target;
        }
    }

    [Fact]
    public void The_hand_ends_its_slide_on_the_lesson_planet_and_taps_on_the_first_card_button_in_the_upgrade_lesson()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        bed.shell.host.Step();
        TutorialHand hand = bed.step3._hand;
        float nearest = float.MaxValue;
        for (int frame = 0; frame < 90; frame++)
        {
            // The slide's end falls on no known frame, so the smallest distance over all 90 frames
            // is kept.
            nearest = MathF.Min(nearest, Vector2.Distance(hand.canvasPosition, bed.CanvasOf(4)));
            bed.shell.host.Step();
        }
        // At the planet's rim, beside its count.
        HandTarget planet = TutorialHand.PlanetTarget(bed.View(4));
        // With a clearance of 40, the nearest approach must lie between 39 and 52.
        Assert.InRange(nearest, planet.clearance - 1f, planet.clearance + 12f);
        // Bounds the clearance itself, as the check above would accept a value of any size.
        Assert.InRange(planet.clearance, 20f, 80f);

        bed.PlayMoveLesson();
        bed.shell.host.Step();
        UpgradeCardFace face = bed.panel.planetUpgradeButtonList[0].face;
        Assert.True(face.canvasRect.Contains(bed.step4._hand.canvasPosition),
            $"the finger is at {bed.step4._hand.canvasPosition}, the first card's button at {face.canvasRect}");
        // The hand leaves the card's price, planet count and level readable.
        for (int frame = 0; frame < 30; frame++)
        {
            List<Vector2> opaque = OpaquePoints(bed.step4._hand);
            foreach (Node text in new Node[] { face._priceText!, face._countText, face._levelText })
                Assert.False(opaque.Any(p => text.canvasRect.Contains(p)), $"frame {frame}: the hand with its tip at {bed.step4._hand.canvasPosition} covers {text.name} at {text.canvasRect}");
            bed.shell.host.Step();
        }
    }

    /// <summary>Keeps the order of the quads drawn.</summary>
    sealed class OrderRenderer : IRenderer
    {
        public readonly List<(TexturePage? texture, RectF uv, Color color, Vector2 topLeft, Vector2 bottomRight)> quads = new();

        /// <summary>
        /// The list's order is the drawing order. Two opposite corners are enough to measure a
        /// quad's width.
        /// </summary>
        public void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color, BlendMode blend) =>
            quads.Add((texture, uv, color, topLeft, bottomRight));

        public void PushClip(RectF canvasRect) { }

        public void PopClip() { }
    }

    [Fact]
    public void A_popup_opened_during_the_lesson_dims_the_hand_with_the_field()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        bed.shell.host.Step();
        bed.shell.host.Tap(bed.panel._settingButton);
        Assert.True(BattleSettingPopupUI.instance!.isShowPopup);

        var renderer = new OrderRenderer();
        bed.shell.host.scene.Draw(renderer);

        Sprite hand = bed.step3._hand._hand.sprite!;
        int handQuad = renderer.quads.FindIndex(q => q.texture == hand.page && q.uv.Equals(hand.uv));
        // Quads carry no node, so the dimmer is known by its colour, and by a width of 1000 or
        // more, which leaves out smaller quads of that colour.
        int dimQuad = renderer.quads.FindIndex(q => q.color == new Color(0, 0, 0, 150) && q.bottomRight.X - q.topLeft.X >= 1000f);
        // FindIndex gives -1 for a missing quad, and a missing hand would pass the order check
        // below, so both are tested first.
        Assert.True(handQuad >= 0, "the hand was not drawn");
        Assert.True(dimQuad >= 0, "the popup's dimmer was not drawn");
        Assert.True(handQuad < dimQuad, "the hand is drawn over the popup's dimmed background");
    }
}
