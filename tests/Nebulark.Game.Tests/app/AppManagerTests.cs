using System.Collections;
using Nebulark.Battle;
using Nebulark.Platform;

namespace Nebulark.Game.Tests;

[Collection(AppShellCollection.name)]
public sealed class AppManagerTests
{
    static IEnumerator ResumeAfterOneFrame(AppManager app)
    {
        yield return null;
        app.OnApplicationPause(false);
    }

    [Theory]
    [InlineData(true, 59f, false)]
    [InlineData(true, 61f, true)]
    [InlineData(false, 61f, false)]
    [InlineData(false, 600f, false)]
    public void Coming_back_after_more_than_a_minute_away_from_a_battle_restarts_the_flow(bool inBattle, float awaySeconds, bool restarts)
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = inBattle ? BattleMode.CenterPlanetPve : null,
        });
        bed.host.RunFrames(10);
        AppManager app = AppManager.instance!;
        app.OnApplicationPause(true);
        // The pause is a single long frame; the resume is heard before that frame's updates, as after a real pause.
        bed.host.scene.AddChild(new Node("Probe")).StartRoutine(ResumeAfterOneFrame(app));

        bed.host.Step(awaySeconds * 1000f);
        // A new first scene is built once the old one is gone.
        bed.host.Step();

        Assert.Equal(restarts ? 2 : 1, bed.app.sceneLoadCount);
        Assert.Equal(restarts ? GameStateId.Intro : (inBattle ? GameStateId.BattlePlay : GameStateId.Intro),
                     GameStateManager.instance!.currentGameStateId);
    }

    [Fact]
    public void The_version_code_is_the_builds_and_is_logged()
    {
        using var bed = new ShellTestBed();

        Assert.Equal(7, AppManager.GetVersionCode());
        Assert.Contains("versionCode:7", bed.DebugLines);
        Assert.Equal(AppManager.targetFrameRate, SystemServices.targetFrameRate);
    }

    [Fact]
    public void An_assembly_without_a_version_code_is_refused()
    {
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
        Assert.Same(app.namesJObject, bed.network.namesJObject);
    }
}
