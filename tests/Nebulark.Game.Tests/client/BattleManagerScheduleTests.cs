/*
 * Checks what the battle driver shows the player at set play times: the countdown and phase
 * messages, and the one-time move hint. The tests start a battle on a BattleTestBed, advance the
 * play time with DriverStep or a single LogicalUpdate, and compare what the fake presentation
 * recorded with the expected schedule. The pending messages sit in the driver's timeMessageDic,
 * which empties as they are shown and is also cleared by EndBattle.
 */
using Nebulark.Battle;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Client;

[Collection(GameStaticsCollection.name)]
public class BattleManagerScheduleTests
{
    /// <summary>
    /// Keys are play times in ms. The texts come from the same string table as the game's, so the
    /// comparison does not depend on the language in use.
    /// </summary>
    private static List<(int key, string text, bool startStyle)> ExpectedSchedule()
    {
        Localizable strings = Localizable.instance;
        var expected = new List<(int, string, bool)>
        {
            (0, "3", false), (1000, "2", false), (2000, "1", false),
            (3000, strings.GetString("startMessage"), true),
            (123000, strings.GetString("extraMessage"), false),
        };
        // Counts down the last ten seconds before 183000: k = 10 falls at 173000 and k = 1 at
        // 182000. With the other entries this makes 16 messages.
        for (int k = 10; k >= 1; k--)
            expected.Add((183000 - k * 1000, k.ToString(), false));
        expected.Add((183000, strings.GetString("timeoverMessage"), true));
        return expected;
    }

    [Theory]
    [InlineData(BattleMode.CenterPlanetPve)]
    [InlineData(BattleMode.CenterPlanetPvp)]
    public void Each_message_is_shown_in_the_first_tick_that_reaches_its_time(BattleMode mode)
    {
        var bed = new BattleTestBed();
        if (mode == BattleMode.CenterPlanetPve)
            bed.StartPve();
        else
            bed.StartPvp(isHost: true);

        // One tick per frame: 33 ms of play time per frame at a steady lag.
        while (bed.battle.playTime < 184000)
            bed.DriverStep(33, lag: 1033);

        // The loop runs on to 184000, past the last key at 183000, so the whole schedule must have
        // been shown by now.
        var expected = ExpectedSchedule();
        Assert.Equal(expected.Count, bed.presentation.messages.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            (int key, string text, bool startStyle) = expected[i];
            var shown = bed.presentation.messages[i];
            Assert.Equal(text, shown.text);
            Assert.Equal(startStyle, shown.startStyle);
            // Rounds the key up to a multiple of the 33 ms tick: 1000 gives 1032 / 33 = 31, so
            // 1023. Key 0 would give 0, but the first tick that runs is at 33, hence the Max.
            int firstTickAtOrAfter = Math.Max(33, (key + 32) / 33 * 33);
            Assert.Equal(firstTickAtOrAfter, shown.playTime);
        }
        Assert.Empty(bed.battle.timeMessageDic);
    }

    [Fact]
    public void Entries_passed_by_a_jump_are_handed_over_one_per_tick_with_the_world_far_behind()
    {
        var bed = new BattleTestBed();
        bed.StartPve();
        // A lag of 5000 is far enough to make the play time jump to 1000 ms behind the server,
        // that is to 4000, which passes the keys 0, 1000, 2000 and 3000 in one update.
        bed.network.serverPlayTime = 5000;

        bed.battle.LogicalUpdate(16);

        Assert.Equal(4000, bed.battle.playTime);
        var shown = bed.presentation.messages;
        Assert.Equal(new[] { "3", "2", "1", Localizable.instance.GetString("startMessage") }, shown.Select(m => m.text));
        Assert.Equal(new[] { 33, 66, 99, 132 }, shown.Select(m => m.logicalPlayTime));
        // This is what lets the catalog drop them: the world is more than 2000 ms behind the play time.
        Assert.All(shown, m => Assert.True(m.playTime - m.logicalPlayTime > 2000));
    }

    [Theory]
    [InlineData(BattleMode.Demo)]
    [InlineData(BattleMode.Tutorial)]
    public void The_demonstration_and_the_tutorial_show_no_messages(BattleMode mode)
    {
        var bed = new BattleTestBed();
        bed.StartLocal(mode);

        while (bed.battle.playTime < 10000)
            bed.DriverStep(33);

        Assert.Empty(bed.battle.timeMessageDic);
        Assert.Empty(bed.presentation.messages);
    }

    [Fact]
    public void End_battle_drops_the_messages_still_pending()
    {
        var bed = new BattleTestBed();
        bed.StartPve();
        // Stopping just after 3000 leaves the 123000 message and the final countdown pending, so
        // the dictionary is not already empty when EndBattle is called.
        while (bed.battle.playTime < 3100)
            bed.DriverStep(33);
        Assert.Equal(4, bed.presentation.messages.Count);

        bed.battle.EndBattle();

        Assert.Empty(bed.battle.timeMessageDic);
    }

    [Theory]
    [InlineData(BattleMode.CenterPlanetPve, false, true)]
    [InlineData(BattleMode.CenterPlanetPve, true, false)]
    // The computer plays both sides of the demonstration: nobody to point at a planet.
    [InlineData(BattleMode.Demo, false, false)]
    [InlineData(BattleMode.Tutorial, false, false)]
    public void The_move_hint_appears_once_after_five_seconds_unless_the_player_has_moved(
        BattleMode mode, bool cancelledMoveFirst, bool expectHint)
    {
        var bed = new BattleTestBed();
        if (mode == BattleMode.CenterPlanetPve)
            bed.StartPve();
        else
            bed.StartLocal(mode);
        if (cancelledMoveFirst)
        {
            // Both presses hit the same planet, so no target is ever chosen; the matching row
            // expects even this to suppress the hint.
            bed.battle.OnPointerDown(bed.At(1));
            bed.battle.OnPointerDown(bed.At(1));
        }

        // The check comes before the step, so it covers each state up to 5000 ms and is not
        // applied to the frame that passes it.
        do
        {
            Assert.DoesNotContain("ShowMoveTutoral", bed.presentation.calls);
            bed.DriverStep(33);
        }
        while (bed.battle.playTime <= 5000);
        // The frame that first passes 5000 ms shows it, and no later frame shows it again.
        Assert.Equal(expectHint ? 1 : 0, bed.presentation.calls.Count(c => c == "ShowMoveTutoral"));
        while (bed.battle.playTime < 8000)
            bed.DriverStep(33);
        Assert.Equal(expectHint ? 1 : 0, bed.presentation.calls.Count(c => c == "ShowMoveTutoral"));
    }
}
