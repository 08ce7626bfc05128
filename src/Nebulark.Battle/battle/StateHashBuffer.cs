/*
 * Each write goes through WriteInt as four-byte little-endian units, and Hash digests just the
 * bytes written since the last Clear. Clear rewinds _length but keeps the array, so one buffer can
 * serve many hashes. The order of writes is part of the result.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Nebulark.Battle;

/// <summary>A growable little-endian byte buffer that the world state is written into before hashing.</summary>
internal sealed class StateHashBuffer
{
    private byte[] _bytes = new byte[4096];
    private int _length;

    public void Clear() => _length = 0;

    public void WriteInt(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFloat(float value) => WriteInt(BitConverter.SingleToInt32Bits(value));

    public void WriteBool(bool value) => WriteInt(value ? 1 : 0);

    public void WriteOptionalInt(int? value)
    {
        // The flag keeps null apart from 0, since both write 0 as the second int.
        WriteBool(value.HasValue);
        WriteInt(value ?? 0);
    }

    /// <summary>Absent and empty differ: −1 marks a missing string.</summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteInt(-1);
            return;
        }
        // The length prefix keeps "ab" then "c" from hashing like "a" then "bc".
        WriteInt(value.Length);
        foreach (char c in value)
            WriteInt(c);
    }

    public ulong Hash() => XxHash64.HashToUInt64(_bytes.AsSpan(0, _length));

    private void Ensure(int extra)
    {
        if (_length + extra > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + extra));
    }
}
