/*
 * Checks the effect clips themselves, without a battle or a player: the samples BattleSounds.Get
 * returns for each enum value, and the choice of an explosion sound by effect name. A sound added
 * to the enum is tested without further work.
 */
using Nebulark.Game.Client.Sounds;
using Nebulark.Platform.Audio;

namespace Nebulark.Game.Tests.Client;

public class BattleSoundsTests
{
    public static TheoryData<BattleSound> everySound => new(Enum.GetValues<BattleSound>());

    [Theory]
    [MemberData(nameof(everySound))]
    public void Every_sound_is_short_audible_below_clipping_and_starts_and_ends_without_a_click(BattleSound sound)
    {
        MusicClip clip = BattleSounds.Get(sound);
        float[] samples = clip.samples;

        Assert.InRange(clip.length, 0.1, 1.5);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        // The peak is the largest absolute sample. Below 0.1 the effect would count as inaudible,
        // and 0.8 leaves headroom under full scale.
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.8f);
        Assert.InRange(samples[0], -0.01f, 0.01f);
        Assert.InRange(samples[^1], -0.01f, 0.01f);
        // Not only the last sample: the whole last few milliseconds fade out.
        int tail = clip.sampleRate / 500;
        // The tail is 1/500 s, or 2 ms: 88 samples at 44100 Hz. With a peak of 0.4 it must stay
        // below 0.1 throughout.
        Assert.True(samples[^tail..].Max(MathF.Abs) < peak / 4, "the end is not faded out");
    }

    [Theory]
    [InlineData("explode_spark", BattleSound.ExplodeSpark)]
    [InlineData("explode_plasma", BattleSound.ExplodePlasma)]
    [InlineData("explode_nova", BattleSound.ExplodeNova)]
    [InlineData("explode_shard", BattleSound.ExplodeShard)]
    // The other side's item may name an effect this build lacks: it pops like the default ship.
    [InlineData("explode_unknown", BattleSound.ExplodeSpark)]
    public void Each_ship_skins_explosion_has_its_own_pop(string effectName, BattleSound expected) =>
        Assert.Equal(expected, BattleSounds.ExplosionOf(effectName));

    [Fact]
    public void The_four_pops_are_four_different_sounds()
    {
        BattleSound[] pops = { BattleSound.ExplodeSpark, BattleSound.ExplodePlasma, BattleSound.ExplodeNova, BattleSound.ExplodeShard };

        float[][] samples = pops.Select(p => BattleSounds.Get(p).samples).ToArray();

        // Starting b after a compares each of the six pairs once and never a clip with itself.
        for (int a = 0; a < samples.Length; a++)
            for (int b = a + 1; b < samples.Length; b++)
                Assert.False(samples[a].AsSpan().SequenceEqual(samples[b]), $"{pops[a]} and {pops[b]} are the same sound");
    }
}
