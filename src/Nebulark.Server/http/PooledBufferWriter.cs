/*
 * Collects bytes in one contiguous array: GetMemory or GetSpan hands out the free tail, the caller
 * fills it, and Advance counts what was filled. Reserve swaps in a larger array when the tail is
 * too short, so memory handed out earlier must not be used after a growth or after Dispose.
 */
using System.Buffers;

namespace Nebulark.Server.Http;

/// <summary>A growable byte buffer on arrays rented from the shared pool, given back on dispose.</summary>
public sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] _buffer;
    private int _written;

    public PooledBufferWriter(int initialCapacity = 512)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);
    }

    public ReadOnlyMemory<byte> writtenMemory => _buffer.AsMemory(0, _written);

    public int writtenCount => _written;

    /// <summary>Forgets what was written, keeping the array for what comes next.</summary>
    public void Clear() => _written = 0;

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsSpan(_written);
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        // Drops the reference, since the pool may now rent the array to someone else.
        _buffer = [];
    }

    private void Reserve(int sizeHint)
    {
        // At least one byte, because a hint of 0 must still yield a non-empty tail.
        int needed = _written + Math.Max(sizeHint, 1);
        if (needed <= _buffer.Length)
            return;
        // With 500 of 512 bytes written and a hint of 100, needed is 600 and at least 1024 are
        // rented.
        byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _buffer.Length * 2));
        _buffer.AsSpan(0, _written).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
