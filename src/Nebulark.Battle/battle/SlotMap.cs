using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Nebulark.Battle;

/// <summary>
/// A map whose enumeration order is part of the battle rules: entries come in slot order, a new
/// entry takes the slot freed most recently (last freed, first reused) or else a new slot after
/// all others. Both devices of a battle therefore walk their maps in the same order. Enumeration
/// with foreach is allocation-free; through the interface it boxes the enumerator.
/// </summary>
public sealed class SlotMap<TKey, TValue> : IReadOnlyCollection<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private readonly Dictionary<TKey, int> _slotByKey;
    private TKey[] _keys;
    private TValue[] _values;
    private bool[] _used;
    private int[] _freeSlots;
    private int _freeCount;
    private int _slotCount;
    private int _version;

    public SlotMap() : this(4)
    {
    }

    public SlotMap(int capacity)
    {
        capacity = Math.Max(capacity, 1);
        _slotByKey = new Dictionary<TKey, int>(capacity);
        _keys = new TKey[capacity];
        _values = new TValue[capacity];
        _used = new bool[capacity];
        _freeSlots = new int[capacity];
    }

    public int Count => _slotByKey.Count;

    /// <summary>Number of slots ever used; slots below it may be free.</summary>
    internal int slotCount => _slotCount;

    public TValue this[TKey key]
    {
        get
        {
            if (_slotByKey.TryGetValue(key, out int slot))
                return _values[slot];
            throw new KeyNotFoundException($"key {key} is not in the map");
        }
        set
        {
            if (_slotByKey.TryGetValue(key, out int slot))
                _values[slot] = value;
            else
                Add(key, value);
        }
    }

    public void Add(TKey key, TValue value)
    {
        if (_slotByKey.ContainsKey(key))
            throw new ArgumentException($"key {key} is already in the map", nameof(key));

        int slot;
        if (_freeCount > 0)
        {
            slot = _freeSlots[--_freeCount];
        }
        else
        {
            if (_slotCount == _keys.Length)
                Grow();
            slot = _slotCount++;
        }
        _keys[slot] = key;
        _values[slot] = value;
        _used[slot] = true;
        _slotByKey.Add(key, slot);
        _version++;
    }

    public bool Remove(TKey key)
    {
        if (!_slotByKey.Remove(key, out int slot))
            return false;
        _keys[slot] = default!;
        _values[slot] = default!;
        _used[slot] = false;
        _freeSlots[_freeCount++] = slot;
        _version++;
        return true;
    }

    public bool ContainsKey(TKey key) => _slotByKey.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_slotByKey.TryGetValue(key, out int slot))
        {
            value = _values[slot];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The value in a slot, if the slot is in use.</summary>
    internal bool TryGetAtSlot(int slot, [MaybeNullWhen(false)] out TValue value)
    {
        if (_used[slot])
        {
            value = _values[slot];
            return true;
        }
        value = default;
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Grow()
    {
        int capacity = _keys.Length * 2;
        Array.Resize(ref _keys, capacity);
        Array.Resize(ref _values, capacity);
        Array.Resize(ref _used, capacity);
        Array.Resize(ref _freeSlots, capacity);
    }

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SlotMap<TKey, TValue> _map;
        private readonly int _version;
        private int _slot;

        internal Enumerator(SlotMap<TKey, TValue> map)
        {
            _map = map;
            _version = map._version;
            _slot = -1;
        }

        public readonly KeyValuePair<TKey, TValue> Current =>
            new(_map._keys[_slot], _map._values[_slot]);

        public bool MoveNext()
        {
            // A map changed under a loop would walk a different order on another device: fail loudly.
            if (_version != _map._version)
                throw new InvalidOperationException("the map was changed during enumeration");
            while (++_slot < _map._slotCount)
            {
                if (_map._used[_slot])
                    return true;
            }
            return false;
        }

        readonly object IEnumerator.Current => Current;

        public void Reset() => _slot = -1;

        public readonly void Dispose()
        {
        }
    }
}
