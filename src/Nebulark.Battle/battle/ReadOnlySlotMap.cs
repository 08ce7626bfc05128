using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Nebulark.Battle;

/// <summary>
/// The world's maps as the rest of the game sees them: the same lookups and the same slot-ordered,
/// allocation-free enumeration as <see cref="SlotMap{TKey, TValue}"/>, with no way to add or remove.
/// A struct over the map itself, so reading through it costs nothing over reading the map.
/// </summary>
public readonly struct ReadOnlySlotMap<TKey, TValue> : IReadOnlyCollection<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private readonly SlotMap<TKey, TValue> _map;

    public ReadOnlySlotMap(SlotMap<TKey, TValue> map) => _map = map;

    public int Count => _map.Count;

    public TValue this[TKey key] => _map[key];

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _map.TryGetValue(key, out value);

    public SlotMap<TKey, TValue>.Enumerator GetEnumerator() => _map.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _map.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _map.GetEnumerator();
}
