using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// Plays the battle's sound effects from a fixed pool of sources per effect, made up front, so an
/// event allocates nothing. A crowd of explosions is thinned two ways: a start within the effect's
/// minimum interval of the last one is dropped (so a frame that runs many ticks pops once), and so
/// is one that finds every voice of the effect busy. Dropping beats stealing a voice: cutting a
/// playing pop off would click. The sources follow <see cref="AudioListener.volume"/>, the effect
/// volume setting. Without a sound device the sources still run on the clock, so the player behaves
/// the same headless.
/// </summary>
public sealed class BattleSoundPlayer
{
    readonly MusicSource[][] _pools;
    readonly double[] _lastStart;
    readonly int[] _started;
    readonly SoundLimit[] _limits;

    // Its own generator: the battle's must not move for anything the screen does, or the worlds split.
    readonly Random _random;

    public BattleSoundPlayer(Random? random = null)
    {
        _random = random ?? new Random();
        BattleSound[] sounds = Enum.GetValues<BattleSound>();
        _pools = new MusicSource[sounds.Length][];
        _lastStart = new double[sounds.Length];
        _started = new int[sounds.Length];
        _limits = new SoundLimit[sounds.Length];
        foreach (BattleSound sound in sounds)
        {
            int i = (int)sound;
            SoundLimit limit = LimitOf(sound);
            _limits[i] = limit;
            MusicClip clip = BattleSounds.Get(sound);
            _pools[i] = new MusicSource[limit.voices];
            for (int v = 0; v < limit.voices; v++)
                _pools[i][v] = new MusicSource(clip) { volume = limit.volume };
            _lastStart[i] = double.NegativeInfinity;
        }
    }

    /// <summary>
    /// Explosions are the crowd: quiet, a few voices, at most about sixteen starts a second each.
    /// The rare sounds are louder and keep one or two voices.
    /// </summary>
    public static SoundLimit LimitOf(BattleSound sound) => sound switch
    {
        BattleSound.ExplodeSpark or BattleSound.ExplodePlasma or BattleSound.ExplodeNova or BattleSound.ExplodeShard
            => new SoundLimit(4, 0.06f, 0.3f, 0.08f),
        BattleSound.TakePlanet => new SoundLimit(2, 0.08f, 0.45f, 0.03f),
        BattleSound.DefendPlanet => new SoundLimit(2, 0.08f, 0.45f, 0.06f),
        BattleSound.LevelUp => new SoundLimit(2, 0.15f, 0.4f, 0.02f),
        BattleSound.Warning => new SoundLimit(1, 0.5f, 0.5f, 0f),
        BattleSound.FullCenterPlanet => new SoundLimit(1, 0.5f, 0.5f, 0f),
        BattleSound.Victory or BattleSound.Defeat => new SoundLimit(1, 0.5f, 0.65f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>Starts the effect on a free voice at a slightly varied pitch; false when the limits drop it.</summary>
    public bool Play(BattleSound sound)
    {
        int i = (int)sound;
        SoundLimit limit = _limits[i];
        double now = Time.realTime;
        // A clock that went back (a new host) counts as a long time.
        if (now >= _lastStart[i] && now - _lastStart[i] < limit.minIntervalSeconds) return false;
        MusicSource[] pool = _pools[i];
        for (int v = 0; v < pool.Length; v++)
        {
            MusicSource voice = pool[v];
            if (voice.isPlaying) continue;
            voice.pitch = 1f + limit.pitchJitter * (float)(_random.NextDouble() * 2.0 - 1.0);
            voice.Play();
            _lastStart[i] = now;
            _started[i]++;
            return true;
        }
        return false;
    }

    /// <summary>Voices of the effect sounding now.</summary>
    public int PlayingCount(BattleSound sound)
    {
        int count = 0;
        foreach (MusicSource voice in _pools[(int)sound])
            if (voice.isPlaying) count++;
        return count;
    }

    /// <summary>Voices of every effect sounding now.</summary>
    public int playingTotal
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _pools.Length; i++) count += PlayingCount((BattleSound)i);
            return count;
        }
    }

    /// <summary>Plays of the effect that got a voice since this player was made.</summary>
    public int StartedCount(BattleSound sound) => _started[(int)sound];

    /// <summary>The voices of the effect, for a look at their pitch and volume.</summary>
    public IReadOnlyList<MusicSource> VoicesOf(BattleSound sound) => _pools[(int)sound];

    /// <summary>Silences every voice at once; the next battle starts with no interval pending.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _pools.Length; i++)
        {
            foreach (MusicSource voice in _pools[i]) voice.Stop();
            _lastStart[i] = double.NegativeInfinity;
        }
    }
}
