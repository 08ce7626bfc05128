using Nebulark.Server.Matches;

namespace Nebulark.Server.Spectating;

/// <summary>
/// A match's stored commands in cuid order, for spectators, read without the match's lock. One writer
/// (the match's chain of store writes, which completes in cuid order) appends; any number of readers
/// read the count, then the array, which then holds at least that many commands.
/// </summary>
public sealed class SpectatorLog
{
    private StoredCommand[] _items = new StoredCommand[16];
    private int _count;

    /// <summary>Commands stored so far.</summary>
    public int count => Volatile.Read(ref _count);

    /// <summary>Called by the one writer only, once <paramref name="command"/> is stored.</summary>
    public void Append(StoredCommand command)
    {
        StoredCommand[] items = _items;
        int next = _count;
        if (next == items.Length)
        {
            var grown = new StoredCommand[items.Length * 2];
            Array.Copy(items, grown, next);
            items = grown;
        }
        items[next] = command;
        Volatile.Write(ref _items, items);
        Volatile.Write(ref _count, next + 1);
    }

    /// <summary>The first <paramref name="count"/> commands as they stand (count read before).</summary>
    public ReadOnlySpan<StoredCommand> Read(int count) => Volatile.Read(ref _items).AsSpan(0, count);
}
