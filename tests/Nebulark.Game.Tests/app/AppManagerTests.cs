/*
 * Boots the whole app in a ShellTestBed and checks how AppManager starts it and when it starts it
 * over. The theory makes time pass on the host in one of three ways, then tells a restart from an
 * undisturbed run by the scene load count and the current state. The remaining tests cover the
 * version code, which must be present in the assembly, and the tables loaded at start.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Os;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class AppManagerTests
{
    public enum Absence { StalledLoop, LongFrameThenFocus, LongFrameThenResume }

    [Theory]
    [InlineData(true, Absence.StalledLoop, 59.0, false)]
    [InlineData(true, Absence.StalledLoop, 61.0, true)]
    [InlineData(true, Absence.LongFrameThenFocus, 61.0, true)]
    [InlineData(true, Absence.LongFrameThenResume, 61.0, true)]
    [InlineData(false, Absence.StalledLoop, 61.0, false)]
    [InlineData(false, Absence.StalledLoop, 600.0, false)]
    public void Coming_back_after_more_than_a_minute_away_from_a_battle_restarts_the_flow(bool inBattle, Absence way, double awaySeconds, bool restarts)
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = inBattle ? BattleMode.CenterPlanetPve : null,
        });
        bed.host.RunFrames(10);

        switch (way)
        {
            case Absence.StalledLoop:
                // The loop stood still (the machine slept); the window hears that as a resume.
                bed.host.Stall(awaySeconds);
                break;
            case Absence.LongFrameThenFocus:
                bed.host.SetFocus(true);
                // Step takes milliseconds, so 61.0 seconds goes in as 61000. The focus event comes
                // before the long frame, so the absence has to be noticed although the event
                // itself saw no gap.
                bed.host.Step((float)(awaySeconds * 1000));
                break;
            case Absence.LongFrameThenResume:
                bed.host.SetPaused(false);
                bed.host.Step((float)(awaySeconds * 1000));
                break;
        }
        // A new first scene is built once the old one is gone.
        bed.host.Step();

        // The first build of the scene counts as one. In a battle, 61 seconds away gives 2 and the
        // intro, while 59 gives 1 and the battle still in play; outside a battle even 600 seconds
        // leaves 1.
        Assert.Equal(restarts ? 2 : 1, bed.app.sceneLoadCount);
        Assert.Equal(inBattle && !restarts ? GameStateId.BattlePlay : GameStateId.Intro, GameStateManager.instance!.currentGameStateId);
    }

    [Fact]
    public void The_version_code_is_the_builds_and_is_logged()
    {
        using var bed = new ShellTestBed();

        Assert.Equal(7, AppManager.GetVersionCode());
        Assert.Contains("versionCode:7", bed.debugLines);
        Assert.Equal(AppManager.targetFrameRate, SystemServices.targetFrameRate);
    }

    [Fact]
    public void An_assembly_without_a_version_code_is_refused()
    {
        // The assembly that defines AppVersion carries no version code, and reading it must throw
        // instead of yielding a default.
        Assert.Throws<InvalidDataException>(() => AppVersion.FromAssembly(typeof(AppVersion).Assembly));
    }

    [Fact]
    public void The_static_data_the_string_table_and_the_names_are_loaded_at_start()
    {
        using var bed = new ShellTestBed();
        AppManager app = AppManager.instance!;

        Assert.Same(StaticData.instance, app.staticData);
        Assert.Same(Localizable.instance, app.localizable);
        Assert.True(app.namesJObject["boys"]!.AsArray().Count > 0);
        Assert.Same(app.namesJObject, bed.network.opponentNames.table);
    }
}
