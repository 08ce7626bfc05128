using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// A scene node: the one building block of every screen, popup and battle view. It has a place in
/// the tree (parent, ordered children), an active flag, a 2D affine transform and an optional hit
/// rectangle, and gets the frame callbacks while it is active under a <see cref="Scene"/>.
/// Destruction is deferred to the end of the frame, so a node can destroy itself or a sibling from
/// any callback without disturbing the walk in progress.
/// </summary>
public partial class Node
{
    readonly List<Node> _children = new();
    bool _activeSelf = true;
    bool _started;
    bool _destroyQueued;
    Vector2 _size;

    public string name { get; set; }

    public Node? parent { get; private set; }

    public ChildList children => new(_children);

    public int childCount => _children.Count;

    public Node()
    {
        name = GetType().Name;
    }

    public Node(string name_)
    {
        name = name_;
    }

    public Node GetChild(int index) => _children[index];

    /// <summary>The scene this node is under, or null while it is detached.</summary>
    public Scene? scene
    {
        get
        {
            Node node = this;
            while (node.parent != null) node = node.parent;
            return node as Scene;
        }
    }

    // ---- activity ---------------------------------------------------------------------------

    public bool activeSelf => _activeSelf;

    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Active itself and all its ancestors too.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (Node? node = this; node != null; node = node.parent)
                if (!node._activeSelf) return false;
            return true;
        }
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Puts <paramref name="child"/> last under this node, taking it from its old parent.</summary>
    public T AddChild<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? newParent)
    {
        if (newParent == parent)
        {
            if (newParent != null) SetAsLastSibling();
            return;
        }
        if (this is Scene) throw new InvalidOperationException("the scene is the root and has no parent");
        if (newParent != null)
        {
            if (newParent.IsDestroyed) throw new InvalidOperationException($"{newParent.name} is destroyed");
            for (Node? n = newParent; n != null; n = n.parent)
                if (n == this) throw new InvalidOperationException($"{name} cannot go under its own descendant {newParent.name}");
        }
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent._children.IndexOf(this);

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (clamped); later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        List<Node> siblings = parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of child names separated by '/', e.g. "Popup/Buttons/Ok".</summary>
    public Node? Find(string path)
    {
        Node? node = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (Node child in node!._children)
                if (child.name == part) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, depth first in child order.</summary>
    public Node? FindDescendant(string childName)
    {
        foreach (Node child in _children)
        {
            if (child.name == childName) return child;
            Node? found = child.FindDescendant(childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first descendant of type <typeparamref name="T"/>, optionally with a given name.</summary>
    public T? FindDescendant<T>(string? childName = null) where T : Node
    {
        foreach (Node child in _children)
        {
            if (child is T typed && (childName == null || child.name == childName)) return typed;
            T? found = child.FindDescendant<T>(childName);
            if (found != null) return found;
        }
        return null;
    }

    // ---- creation and destruction -----------------------------------------------------------

    public static T Instantiate<T>(NodeTemplate<T> template, Node parent) where T : Node =>
        parent.AddChild(template.Create());

    public static T Instantiate<T>(Func<T> factory, Node parent) where T : Node =>
        parent.AddChild(factory());

    /// <summary>True from the moment <see cref="Destroy"/> is called on this node or an ancestor.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Destroys this node and its subtree at the end of the frame (at once when it is not under a
    /// scene). From now on it gets no updates, routines, input or drawing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (this is Scene) throw new InvalidOperationException("the scene cannot be destroyed; dispose its host");
        MarkDestroyed(this);
        _destroyQueued = true;
        Scene? owner = scene;
        if (owner != null) owner.QueueDestroy(this);
        else FinishDestroy();
    }

    static void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        node.StopAllRoutines();
        foreach (Node child in node._children) MarkDestroyed(child);
    }

    /// <summary>Runs <see cref="OnDestroy"/> deepest first and takes the subtree out of the tree.</summary>
    internal void FinishDestroy()
    {
        if (!_destroyQueued) return;
        _destroyQueued = false;
        CallOnDestroy(this);
        parent?._children.Remove(this);
        parent = null;
    }

    static void CallOnDestroy(Node node)
    {
        for (int i = node._children.Count - 1; i >= 0; i--) CallOnDestroy(node._children[i]);
        try { node.OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- frame callbacks --------------------------------------------------------------------

    /// <summary>Once, before the first <see cref="Update"/> of this node.</summary>
    public virtual void Start() { }

    /// <summary>Every frame while active, with the scaled frame time in milliseconds.</summary>
    public virtual void Update(float deltaMs) { }

    /// <summary>Every frame while active, after every node's <see cref="Update"/>.</summary>
    public virtual void LateUpdate(float deltaMs) { }

    /// <summary>When the node is destroyed at the end of the frame (children first).</summary>
    public virtual void OnDestroy() { }

    internal void RunUpdate(float deltaMs)
    {
        if (!_started)
        {
            _started = true;
            Start();
        }
        Update(deltaMs);
    }

    // ---- hit rectangle ----------------------------------------------------------------------

    /// <summary>Size of the node's rectangle in its local units; drawing widgets and hit tests use it.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            OnSizeChanged();
        }
    }

    /// <summary>Where the local origin sits in the rectangle: (0, 0) is the top-left corner, (1, 1) the bottom-right.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether presses hit this node's rectangle.</summary>
    public bool raycastTarget { get; set; }

    /// <summary>Children are drawn and hit only inside this node's rectangle (scroll views).</summary>
    public bool clipChildren { get; set; }

    /// <summary>Opacity multiplied into this node and its whole subtree.</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>The rectangle in local units, from the size and the pivot.</summary>
    public virtual RectF localRect => new(-pivot.X * _size.X, -pivot.Y * _size.Y, _size.X, _size.Y);

    protected virtual void OnSizeChanged() { }

    public override string ToString() => $"{GetType().Name}({name})";
}
