/*
 * Checks how presses and drags on the battle field turn into queued commands, a selected planet,
 * guide lines and tutorial flags. Each test builds an InputFixture, which starts a battle between
 * two players and runs it past its opening, then drives the battle's pointer handlers through a
 * small gesture script or with raw points. Results are read back from the command queue, the
 * battle and the fake presentation. Tokens such as own or neutral2 stand for planets, so one
 * script serves both devices. The last test leaves pointers aside and calls the two upgrade
 * methods.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Client;

/// <summary>
/// Touches on the field, given at the points where this device draws the planets. On the device that
/// is not the host the field is drawn mirrored, so the same gestures must name the planets drawn under
/// the finger there.
/// </summary>
[Collection(GameStaticsCollection.name)]
public class BattleInputTests
{
    private static readonly Vector2 emptySpace = new(30f, 30f);

    /// <summary>A battle against another person just past the ready phase, with this device's side named by tokens.</summary>
    private sealed class InputFixture
    {
        public readonly BattleTestBed bed = new();
        public readonly Dictionary<string, int> planets = new();

        /// <summary>
        /// Steps 33 ms frames until the play time is at least 3300. The tokens swap with the side:
        /// own is 1 with neutrals 4 and 5 on the host, but 2 with neutrals 13 and 14 on the other
        /// device, so the neutrals lie in the player's own half either way.
        /// </summary>
        public InputFixture(bool isHost)
        {
            bed.StartPvp(isHost);
            while (bed.battle.playTime < 3300)
                bed.DriverStep(33);
            // Centre field: 1 and 2 are the homes, 3 the center; 4-12 lie in Player1's half, 13-21 in Player2's.
            planets["own"] = isHost ? 1 : 2;
            planets["foreign"] = isHost ? 2 : 1;
            planets["center"] = 3;
            planets["neutral"] = isHost ? 4 : 13;
            planets["neutral2"] = isHost ? 5 : 14;
        }

        public PlayerIndex me => bed.network.ToPlayerIndex(ClientPlayerIndex.Me);

        /// <summary>
        /// An unknown token throws from the dictionary lookup, so a typo in a script fails the test
        /// instead of pressing somewhere harmless.
        /// </summary>
        public Vector2 Point(string token) => token == "empty" ? emptySpace : bed.At(planets[token]);

        /// <summary>
        /// A script is a row of steps parted by '|', each a verb and a token parted by one space.
        /// "down own|begin own" presses the own planet and then starts a drag there. The handlers
        /// are called directly, with no frame run between the steps.
        /// </summary>
        public void Perform(string gesture)
        {
            foreach (string step in gesture.Split('|'))
            {
                string[] parts = step.Split(' ');
                Vector2 point = Point(parts[1]);
                switch (parts[0])
                {
                    case "down": bed.battle.OnPointerDown(point); break;
                    case "begin": bed.battle.OnBeginDrag(point); break;
                    case "drag": bed.battle.OnDrag(point); break;
                    case "end": bed.battle.OnEndDrag(point); break;
                    default: throw new ArgumentException(step);
                }
            }
        }

        /// <summary>"own->neutral" → "Move Player1 1->4" on the host's device.</summary>
        public string Expected(string move)
        {
            // An end written as 0 is kept as 0 and not looked up, because a cancel is queued as a
            // move "0->0". On the device that is not the host, "own->neutral" becomes "Move
            // Player2 2->13".
            string[] ends = move.Split("->");
            int from = ends[0] == "0" ? 0 : planets[ends[0]];
            int to = ends[1] == "0" ? 0 : planets[ends[1]];
            return $"Move {me} {from}->{to}";
        }
    }

    /// <summary>
    /// Each row holds a script, the commands it must queue (parted by commas, empty for none) and
    /// the token left selected. The 16 rows run once per side, which makes 32 cases.
    /// </summary>
    public static IEnumerable<object[]> Gestures()
    {
        var table = new (string gesture, string moves, string selected)[]
        {
            ("down own", "", "own"),
            ("down foreign", "", "none"),
            ("down neutral", "", "none"),
            ("down empty", "", "none"),
            ("down own|down neutral", "own->neutral", "none"),
            ("down own|down foreign", "own->foreign", "none"),
            ("down own|down center", "own->center", "none"),
            ("down own|down empty", "", "none"),
            ("down own|down own", "0->0", "none"),
            ("down own|down own|down own", "0->0", "own"),
            ("down own|begin own|drag neutral|end neutral", "own->neutral", "none"),
            ("down own|begin own|drag neutral|drag empty|end empty", "", "none"),
            ("down own|begin own|drag own|end own", "", "none"),
            ("down own|down own|begin own|drag neutral|end neutral", "0->0", "none"),
            ("down own|down neutral|begin neutral|drag neutral2|end neutral2", "own->neutral", "none"),
            ("down own|down neutral|down own|down neutral2", "own->neutral,own->neutral2", "none"),
        };
        foreach (bool isHost in new[] { true, false })
        {
            foreach (var row in table)
                yield return new object[] { isHost, row.gesture, row.moves, row.selected };
        }
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gestures_send_the_moves_of_the_planets_under_the_finger(bool isHost, string gesture, string moves, string selected)
    {
        var fixture = new InputFixture(isHost);

        fixture.Perform(gesture);

        // Splitting an empty string would yield one empty entry and break Expected, so a row
        // without moves gets an empty array instead.
        string[] expected = moves.Length == 0 ? Array.Empty<string>() : moves.Split(',').Select(fixture.Expected).ToArray();
        Assert.Equal(expected, fixture.bed.Queued());
        // "none" is no key in the planet table; it stands for uid 0, the value for no selection.
        Assert.Equal(selected == "none" ? 0 : fixture.planets[selected], fixture.bed.battle.selectedPlanetUid);
        // Whatever the gesture did, a finished one must leave no drop focus and no drag line
        // behind.
        Assert.Equal(0, fixture.bed.battle.dropFocusPlanetUid);
        Assert.False(fixture.bed.presentation.dragGuideExists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_move_keeps_one_guide_keyed_by_its_serial_and_a_cancel_removes_it(bool isHost)
    {
        var fixture = new InputFixture(isHost);
        var guides = fixture.bed.presentation.moveGuides;

        fixture.Perform("down own|begin own|drag neutral|end neutral");
        // The second move goes out from the same source to another target, so a guide left over
        // from the first would show up as a second entry.
        fixture.Perform("down own|begin own|drag neutral2|end neutral2");

        var guide = Assert.Single(guides);
        Assert.Equal(fixture.bed.network.lastCommandSerial, guide.Key);
        Assert.Equal((fixture.planets["own"], fixture.planets["neutral2"]), guide.Value);

        // Pressing the own planet twice queues the "0->0" cancel, which must take the last move's
        // guide away.
        fixture.Perform("down own|down own");
        Assert.Empty(guides);
    }

    [Fact]
    public void The_drag_line_starts_at_the_source_and_snaps_to_the_planet_under_the_finger()
    {
        var fixture = new InputFixture(isHost: false);
        FakeBattlePresentation view = fixture.bed.presentation;
        // Outside the field (|x| ≤ 5 plus at most 1.8 of touch radius), so it hits nothing.
        Vector2 looseFinger = new(7.5f, -7.1f);

        fixture.Perform("down own|begin own");
        Assert.Equal(fixture.Point("own"), view.dragGuideSrc);

        // The finger is 0.1 off the centre, so the line's end shows whether it snapped to the
        // planet or merely followed the finger.
        fixture.bed.battle.OnDrag(fixture.Point("neutral") + new Vector2(0.1f, 0f));
        Assert.Equal(fixture.Point("neutral"), view.dragGuideDest);
        Assert.Equal(fixture.planets["neutral"], fixture.bed.battle.dropFocusPlanetUid);

        // Leaving the planet must undo the snap: the line ends at the finger itself and the drop
        // focus returns to 0.
        fixture.bed.battle.OnDrag(looseFinger);
        Assert.Equal(looseFinger, view.dragGuideDest);
        Assert.Equal(0, fixture.bed.battle.dropFocusPlanetUid);

        fixture.bed.battle.OnEndDrag(looseFinger);
        Assert.False(view.dragGuideExists);
        Assert.Empty(fixture.bed.Queued());
    }

    [Theory]
    [InlineData(true, 1.5f, false)]
    [InlineData(true, 1.49f, true)]
    [InlineData(false, 1.5f, false)]
    [InlineData(false, 1.49f, true)]
    public void A_touch_hits_a_planet_strictly_inside_radius_plus_one(bool isHost, float distance, bool hits)
    {
        // With radius 0.5 the touch circle reaches 0.5 + 1 = 1.5. A press at 1.49 selects the
        // planet; one at exactly 1.5 is already outside.
        var fixture = new InputFixture(isHost);
        // Home planets are grade 2, radius 0.5.
        fixture.bed.battle.OnPointerDown(fixture.Point("own") + new Vector2(0f, distance));

        Assert.Equal(hits ? fixture.planets["own"] : 0, fixture.bed.battle.selectedPlanetUid);
    }

    [Fact]
    public void Where_touch_circles_overlap_the_planet_created_first_wins()
    {
        var fixture = new InputFixture(isHost: true);
        var views = new List<PlanetViewInfo>();
        fixture.bed.presentation.GetPlanetViews(views);
        // Planet 1 is the source pressed first, and a second press on it would cancel instead of
        // sending a move, so it is left out of the search for a target.
        List<PlanetViewInfo> targets = views.Where(v => v.planetUid != 1).ToList();
        Vector2 point = FindOverlapPoint(targets);
        // All the targets are checked again at the found point, since a third circle may cover it
        // as well. The expected winner is the lowest uid of them all, not just of the pair that
        // was found.
        List<int> hit = targets.Where(v => Vector2.DistanceSquared(point, v.position) < v.sqrClickRadius)
            .Select(v => v.planetUid).ToList();
        Assert.True(hit.Count >= 2);

        fixture.bed.battle.OnPointerDown(fixture.Point("own"));
        fixture.bed.battle.OnPointerDown(point);

        Assert.Equal(new[] { $"Move Player1 1->{hit.Min()}" }, fixture.bed.Queued());
    }

    /// <summary>
    /// Tries the midpoint between the centres of each pair and returns the first one strictly
    /// inside both circles. It throws when no pair fits, so the test cannot pass without a real
    /// overlap.
    /// </summary>
    private static Vector2 FindOverlapPoint(List<PlanetViewInfo> views)
    {
        for (int i = 0; i < views.Count; i++)
        {
            for (int j = i + 1; j < views.Count; j++)
            {
                Vector2 middle = (views[i].position + views[j].position) / 2f;
                if (Vector2.DistanceSquared(middle, views[i].position) < views[i].sqrClickRadius
                    && Vector2.DistanceSquared(middle, views[j].position) < views[j].sqrClickRadius)
                    return middle;
            }
        }
        throw new InvalidOperationException("the field has no overlapping touch circles");
    }

    [Fact]
    public void Tapping_a_second_own_planet_sends_a_move_between_the_two()
    {
        var fixture = new InputFixture(isHost: true);
        // Planet 4 is what the neutral token names on the host. Handing it to Player1 makes the
        // second press land on an own planet, which must become the target and not the new
        // selection.
        fixture.bed.world.planetDic[4].playerIndex = PlayerIndex.Player1;

        fixture.Perform("down own|down neutral");

        Assert.Equal(new[] { "Move Player1 1->4" }, fixture.bed.Queued());
        Assert.Equal(0, fixture.bed.battle.selectedPlanetUid);
    }

    [Fact]
    public void Hidden_planets_are_no_targets_but_an_own_hidden_planet_can_be_the_source()
    {
        var fixture = new InputFixture(isHost: true);
        fixture.bed.presentation.hiddenPlanetUids.Add(fixture.planets["own"]);
        fixture.bed.presentation.hiddenPlanetUids.Add(fixture.planets["neutral"]);

        // The hidden neutral is missed like empty space, so the press only drops the selection.
        // The next script therefore starts with nothing selected, and its first press selects
        // instead of cancelling.
        fixture.Perform("down own|down neutral");
        Assert.Empty(fixture.bed.Queued());

        fixture.Perform("down own|down neutral2");
        Assert.Equal(new[] { fixture.Expected("own->neutral2") }, fixture.bed.Queued());
    }

    [Fact]
    public void A_selection_whose_view_was_cleared_counts_as_none()
    {
        var fixture = new InputFixture(isHost: true);
        fixture.Perform("down own");
        fixture.bed.battle.EndBattle();

        fixture.bed.battle.ClearBattle();
        // Had the old selection and its view survived, this would be a second press on the
        // selected planet and would queue a "0->0" cancel.
        fixture.Perform("down own");

        Assert.Equal(0, fixture.bed.battle.selectedPlanetUid);
        Assert.Empty(fixture.bed.Queued());
        Assert.Contains("ClearBattle", fixture.bed.presentation.calls);
    }

    [Fact]
    public void A_move_or_a_cancel_hides_the_move_hint_and_counts_as_moved()
    {
        var fixture = new InputFixture(isHost: true);
        Assert.False(fixture.bed.battle.passedMoveTutorial);

        // Letting go of a selection on empty space queues nothing, so it must not count as having
        // moved.
        fixture.Perform("down own|down empty");
        Assert.False(fixture.bed.battle.passedMoveTutorial);

        fixture.Perform("down own|down neutral");
        Assert.True(fixture.bed.battle.passedMoveTutorial);
        Assert.Contains("HideMoveTutoral", fixture.bed.presentation.calls);
    }

    [Theory]
    // earned energy, already spent by this client → accepted, spent after
    [InlineData(59, 30, false, 30)]
    [InlineData(60, 30, true, 60)]
    [InlineData(29, 0, false, 0)]
    [InlineData(30, 0, true, 30)]
    public void Upgrades_are_paid_from_the_local_count_at_the_press(int incomedEnergy, int spent, bool accepted, int spentAfter)
    {
        // Both upgrades cost 30 here: 59 earned less 30 spent leaves 29 and is refused, while 60
        // less 30 leaves just enough and raises the spent count to 60. Each kind gets its own
        // fixture, or the first purchase would alter the count and queue the second is checked
        // against.
        foreach (bool ship in new[] { false, true })
        {
            var fixture = new InputFixture(isHost: false);
            Player me = fixture.bed.world.playerDic[PlayerIndex.Player2];
            me.incomedEnergy = incomedEnergy;
            fixture.bed.battle.clintExpensedEnergy = spent;

            bool result = ship ? fixture.bed.battle.ShipUpgrade() : fixture.bed.battle.PlanetUpgrade("card02");

            Assert.Equal(accepted, result);
            Assert.Equal(spentAfter, fixture.bed.battle.clintExpensedEnergy);
            string[] expected = !accepted ? Array.Empty<string>()
                : new[] { ship ? "ShipUpgrade Player2" : "PlanetUpgrade Player2 card02" };
            Assert.Equal(expected, fixture.bed.Queued());
            Assert.Equal(accepted, fixture.bed.battle.passedUpgradeTutorial);
            // The world hears of it only when the command comes back.
            Assert.Equal(0, me.expensedEnergy);
        }
    }
}
