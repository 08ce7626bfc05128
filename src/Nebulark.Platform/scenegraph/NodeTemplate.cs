namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// A named recipe for a node subtree: what the layout would hold as a prefab. Each
/// <see cref="Create"/> builds a fresh subtree named after the template.
/// </summary>
public sealed class NodeTemplate<T> where T : Node
{
    readonly Func<T> _factory;

    public string name { get; }

    public NodeTemplate(string name_, Func<T> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        name = name_;
        _factory = factory;
    }

    public T Create()
    {
        T node = _factory() ?? throw new InvalidOperationException($"template {name} built no node");
        node.name = name;
        return node;
    }
}
