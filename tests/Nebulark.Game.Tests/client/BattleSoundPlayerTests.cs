/*
 * Checks the effect player's voice cap, pitch jitter, allocations and volume with no sound device.
 * The tests build a HeadlessHost, then a player with a seeded Random, and move time on with
 * host.Step between bursts of Play. The mixer and the listener volume are reached through statics,
 * so a test running alongside could disturb the counts.
 */
using Nebulark.Game.Client.Sounds;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Hosts;

namespace Nebulark.Game.Tests.Client;

/// <summary>The effect player alone, on a headless host (no sound device: the voices run on the clock).</summary>
[Collection(GameStaticsCollection.name)]
public class BattleSoundPlayerTests
{
    [Theory]
    [InlineData(BattleSound.ExplodePlasma)]
    [InlineData(BattleSound.ExplodeNova)]
    [InlineData(BattleSound.TakePlanet)]
    [InlineData(BattleSound.Warning)]
    public void A_barrage_over_many_frames_never_sounds_more_voices_than_the_cap(BattleSound sound)
    {
        var host = new HeadlessHost();
        var player = new BattleSoundPlayer(new Random(1));
        int cap = BattleSoundPlayer.LimitOf(sound).voices;
        int most = 0;

        for (int frame = 0; frame < 90; frame++)
        {
            // Far more requests than there are voices. The count is read before the step, while
            // voices started in this frame are still sounding.
            for (int i = 0; i < 50; i++) player.Play(sound);
            most = Math.Max(most, player.PlayingCount(sound));
            host.Step();
        }

        // The pool is used up to its cap, never beyond it.
        Assert.Equal(cap, most);
        // The mixer counts sources whoever started them, so a voice that the player had lost track
        // of would show here.
        Assert.True(AudioMixer.current.playingCount <= cap);
    }

    [Fact]
    public void A_thousand_explosions_in_one_frame_start_one_voice()
    {
        var host = new HeadlessHost();
        var player = new BattleSoundPlayer(new Random(1));
        host.Step();

        // Play returns true only when a voice starts, so the count is the number of accepted
        // requests out of 1000.
        int started = Enumerable.Range(0, 1000).Count(_ => player.Play(BattleSound.ExplodePlasma));

        Assert.Equal((1, 1), (started, player.PlayingCount(BattleSound.ExplodePlasma)));
    }

    [Fact]
    public void Plays_vary_in_pitch_within_the_effects_jitter()
    {
        var host = new HeadlessHost();
        var player = new BattleSoundPlayer(new Random(5));
        SoundLimit limit = BattleSoundPlayer.LimitOf(BattleSound.ExplodeShard);
        var pitches = new List<float>();

        for (int frame = 0; frame < 60; frame++)
        {
            // Play reports no voice, so the first idle one is noted beforehand and its pitch read
            // afterwards. This relies on Play taking the first idle voice in VoicesOf order.
            MusicSource? free = player.VoicesOf(BattleSound.ExplodeShard).FirstOrDefault(v => !v.isPlaying);
            if (free != null && player.Play(BattleSound.ExplodeShard)) pitches.Add(free.pitch);
            host.Step();
        }

        // Needs more than half to differ: 20 plays need 11 distinct pitches. An empty list fails
        // too (0 > 0), which matters because Assert.All passes on one.
        Assert.True(pitches.Distinct().Count() > pitches.Count / 2, "the pitch hardly varies");
        Assert.All(pitches, p => Assert.InRange(p, 1f - limit.pitchJitter, 1f + limit.pitchJitter));
    }

    [Fact]
    public void Once_warm_playing_an_effect_allocates_nothing()
    {
        var host = new HeadlessHost();
        var player = new BattleSoundPlayer(new Random(1));
        BattleSound[] sounds = Enum.GetValues<BattleSound>();
        // The mixer's list of playing sources keeps its capacity: grow it past every voice of the
        // player first, so what is measured is the player alone.
        for (int i = 0; i < 64; i++) new MusicSource(BattleSounds.Get(BattleSound.Victory)).Play();
        AudioMixer.current.StopAll();
        // The first play of each effect may load or build things, so it happens before measuring
        // starts.
        foreach (BattleSound sound in sounds) player.Play(sound);
        host.Step();

        long allocated = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // The counter covers this thread alone, and host.Step stays outside the measured span
            // so that its allocations are not charged to the player.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) player.Play(sounds[i % sounds.Length]);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step();
        }

        // Without real starts the zero below would prove little, as refused plays have next to
        // nothing to allocate.
        Assert.True(player.StartedCount(BattleSound.ExplodeNova) > 10);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void The_listener_volume_scales_the_effects_and_not_the_music(float listenerVolume)
    {
        try
        {
            float effectFull = Loudness(1f, withEffect: true, withMusic: false);
            float musicFull = Loudness(1f, withEffect: false, withMusic: true);

            float effect = Loudness(listenerVolume, withEffect: true, withMusic: false);
            float music = Loudness(listenerVolume, withEffect: false, withMusic: true);

            // Guards the divisions below. At a listener volume of 0.5 the effect ratio must be 0.5
            // and the music ratio 1.
            Assert.True(effectFull > 0f && musicFull > 0f);
            Assert.Equal(listenerVolume, effect / effectFull, 3);
            Assert.Equal(1f, music / musicFull, 3);
        }
        finally
        {
            // The volume is static and would leak into later tests if an assertion failed first.
            AudioListener.volume = 1f;
        }
    }

    /// <summary>The summed level of a tenth of a second mixed from a fresh start, with the music set up as the battle sets it.</summary>
    static float Loudness(float listenerVolume, bool withEffect, bool withMusic)
    {
        using var host = new HeadlessHost();
        AudioListener.volume = listenerVolume;
        // The same seed gives the same pitch, so the runs differ only in their volumes.
        var player = new BattleSoundPlayer(new Random(3));
        var music = new MusicSource(BattleMusic.Create(), loop_: true) { ignoreListenerVolume = true, volume = 0.5f };
        if (withEffect) player.Play(BattleSound.DefendPlanet);
        if (withMusic) music.Play();
        // Two samples per frame: at a rate of 44100 this is 4410 frames, or 8820 floats.
        var buffer = new float[AudioMixer.outputSampleRate / 10 * 2];
        AudioMixer.current.Mix(buffer);
        AudioMixer.current.StopAll();
        // Samples swing both ways around zero, so a plain sum would largely cancel out.
        return buffer.Sum(MathF.Abs);
    }
}
