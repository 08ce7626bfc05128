using Nebulark.Battle;

namespace Nebulark.Game.Online;

/// <summary>
/// The world's hash once per logical second of a battle against another person: for each whole
/// second S, the hash after the first tick at or past S·1000 ms (with that tick's commands applied),
/// the same tick on both devices. The newest goes to the server with every poll; the last
/// <see cref="keptSeconds"/> go into a desync report.
/// </summary>
public sealed class SecondHashLog
{
    public const int keptSeconds = 30;

    private readonly Queue<SecondHash> _hashes = new();
    private int _lastSecond;

    /// <summary>The newest second's hash; none before the first whole second.</summary>
    public SecondHash? latest { get; private set; }

    /// <summary>The kept seconds, oldest first.</summary>
    public IReadOnlyCollection<SecondHash> hashes => _hashes;

    public void Clear()
    {
        _hashes.Clear();
        _lastSecond = 0;
        latest = null;
    }

    /// <summary>Called after every tick; hashes the world only at the first tick of a new second.</summary>
    public void Note(BattleLogic world)
    {
        int second = world.logicalPlayTime / 1000;
        if (second <= _lastSecond)
            return;
        _lastSecond = second;
        var entry = new SecondHash(second, world.ComputeStateHash());
        _hashes.Enqueue(entry);
        while (_hashes.Count > keptSeconds)
            _hashes.Dequeue();
        latest = entry;
    }
}
