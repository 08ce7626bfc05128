using Nebulark.Battle.Replay;

namespace Nebulark.Game.Online;

/// <summary>
/// The world's hash once per logical second of a battle against another person (<see cref="SecondHash"/>),
/// taken at the same tick on both devices. The newest goes to the server with every poll; the last
/// <see cref="keptSeconds"/> go into a desync report.
/// </summary>
public sealed class SecondHashLog
{
    public const int keptSeconds = 30;

    private readonly Queue<SecondHash> _hashes = new();

    /// <summary>The newest second's hash; none before the first whole second.</summary>
    public SecondHash? latest { get; private set; }

    /// <summary>The kept seconds, oldest first.</summary>
    public IReadOnlyCollection<SecondHash> hashes => _hashes;

    public void Clear()
    {
        _hashes.Clear();
        latest = null;
    }

    /// <summary>Keeps the hash of a second that has just begun.</summary>
    public void Add(SecondHash entry)
    {
        _hashes.Enqueue(entry);
        while (_hashes.Count > keptSeconds)
            _hashes.Dequeue();
        latest = entry;
    }
}
