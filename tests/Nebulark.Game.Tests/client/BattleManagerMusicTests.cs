/*
 * Checks the sound side of the battle manager: how it applies the saved volume settings, and that
 * it keeps the music going. Each test puts a network manager and a battle manager on a headless
 * host's scene, without starting a battle, and destroys both at the end.
 */
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Hosts;

namespace Nebulark.Game.Tests.Client;

/// <summary>
/// The settings object and the listener volume are process-wide. Test classes in one xUnit
/// collection do not run in parallel, so they cannot disturb each other's values.
/// </summary>
[Collection(GameStaticsCollection.name)]
public class BattleManagerMusicTests
{
    [Theory]
    [InlineData(1f, 1f, 0.8f, 1f)]
    [InlineData(0.5f, 0.25f, 0.4f, 0.25f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Volumes_follow_the_device_settings(float bgmSetting, float effectSetting, float musicVolume, float listenerVolume)
    {
        // The music volume is the setting times the base volume given to the manager, so 0.5 × 0.8
        // = 0.4, while the effect setting goes to the listener unscaled.
        var host = new HeadlessHost();
        var music = new MusicSource();
        var network = host.scene.AddChild(new NetworkManager());
        var battle = host.scene.AddChild(new BattleManager(music, 0.8f, network));
        DeviceSaveData settings = DeviceSaveData.instance;
        float oldBgm = settings.bgmVolume, oldEffect = settings.soundEffectVolume;
        try
        {
            settings.bgmVolume = bgmSetting;
            settings.soundEffectVolume = effectSetting;

            battle.RefreshBGMVolume();
            battle.RefreshEffectVolume();

            Assert.Equal(musicVolume, music.volume, 5);
            Assert.Equal(listenerVolume, AudioListener.volume, 5);
            // The music has its own setting: the listener volume that scales the effects leaves it alone.
            Assert.True(music.ignoreListenerVolume);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit these volumes.
            settings.bgmVolume = oldBgm;
            settings.soundEffectVolume = oldEffect;
            AudioListener.volume = 1f;
            battle.Destroy();
            network.Destroy();
            host.Step();
        }
    }

    [Fact]
    public void The_music_starts_again_whenever_it_has_ended()
    {
        var host = new HeadlessHost();
        var clip = new MusicClip(new float[4410], 1, 44100);
        var music = new MusicSource(clip);
        var network = host.scene.AddChild(new NetworkManager());
        var battle = host.scene.AddChild(new BattleManager(music, 1f, network));

        host.scene.Frame(1f / 30f);
        Assert.True(music.isPlaying);
        // The clip lasts 0.1 s and does not loop by itself.
        Assert.True(host.RunUntil(() => !music.isPlaying, maxFrames: 30));

        // The wait above stops on a frame where the music is silent; one more frame must be enough
        // for the manager to start it again.
        host.scene.Frame(1f / 30f);
        Assert.True(music.isPlaying);
        battle.Destroy();
        network.Destroy();
        host.Step();
    }
}
