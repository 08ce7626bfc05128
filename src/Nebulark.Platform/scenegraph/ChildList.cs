using System.Collections;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// A read-only view of a node's children. A struct with a struct enumerator, so walking the tree
/// every frame allocates nothing; changing the children while enumerating them throws.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Node>
{
    readonly List<Node> _list;

    internal ChildList(List<Node> list) => _list = list;

    public int Count => _list.Count;

    public Node this[int index] => _list[index];

    public List<Node>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
