using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// The root of the node tree and its frame loop. A frame runs, in order: the clock, the app's focus
/// and pause changes (<see cref="AppLifecycle"/>), input events, routines, tweens,
/// <see cref="Node.Update"/>, <see cref="Node.LateUpdate"/>, then the destructions asked for during
/// the frame. The host draws afterwards; drawing reads the tree and changes nothing.
/// </summary>
public class Scene : Node
{
    readonly List<Node> _walk = new();
    readonly List<Node> _pendingDestroy = new();
    readonly List<Node> _destroying = new();
    readonly List<IFrameStep> _frameSteps = new();

    static readonly AsyncLocal<Scene?> flowCurrent = new();

    /// <summary>
    /// The scene of the host running here: made or run last on this flow of control. Tweens without
    /// a node run here.
    /// </summary>
    public static Scene? current => flowCurrent.Value;

    /// <summary>This scene's clock, which <see cref="Time"/> reads while the scene is current.</summary>
    public Clock clock { get; } = new();

    /// <summary>This scene's focus and pause changes, which <see cref="AppLifecycle"/> reaches while the scene is current.</summary>
    public LifecycleEvents lifecycle { get; } = new();

    public InputSystem input { get; }

    public Letterbox letterbox { get; }

    public Scene() : this(Letterbox.referenceCanvasSize) { }

    public Scene(Vector2 canvasSize) : base("Scene")
    {
        letterbox = new Letterbox(canvasSize);
        input = new InputSystem(this);
        size = canvasSize;
        pivot = Vector2.Zero;
        MakeCurrent();
    }

    /// <summary>A host starts running this scene: clock at zero, no input held, no reports waiting; it becomes current.</summary>
    internal void StartRun()
    {
        clock.Reset();
        input.polled.Reset();
        lifecycle.ForgetPending();
        MakeCurrent();
    }

    /// <summary>Makes this scene, its clock, its input and its lifecycle the ones the static accessors reach on this flow of control.</summary>
    internal void MakeCurrent()
    {
        flowCurrent.Value = this;
        clock.MakeCurrent();
        lifecycle.MakeCurrent();
        input.polled.MakeCurrent();
    }

    public Vector2 canvasSize => letterbox.canvasSize;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> that began <paramref name="realSeconds"/>
    /// after the last one (the frame's own length when null; longer after a stall).
    /// </summary>
    public void Frame(float deltaSeconds, double? realSeconds = null)
    {
        MakeCurrent();
        Log.FlushPending();
        clock.Advance(deltaSeconds, realSeconds ?? deltaSeconds);
        lifecycle.DeliverPending();
        float deltaMs = clock.scaledDeltaTime * 1000f;

        input.ProcessEvents();

        CollectAll(this);
        for (int i = 0; i < _walk.Count; i++)
        {
            Node node = _walk[i];
            if (node.hasRoutines && !node.IsDestroyed) node.StepRoutines();
        }

        for (int i = 0; i < _frameSteps.Count; i++) _frameSteps[i].Step();

        CollectActive(this);
        for (int i = 0; i < _walk.Count; i++)
        {
            Node node = _walk[i];
            if (node.IsDestroyed || !node.activeInHierarchy) continue;
            try { node.RunUpdate(deltaMs); }
            catch (Exception e) { Log.Exception(e); }
        }

        CollectActive(this);
        for (int i = 0; i < _walk.Count; i++)
        {
            Node node = _walk[i];
            if (node.IsDestroyed || !node.activeInHierarchy) continue;
            try { node.LateUpdate(deltaMs); }
            catch (Exception e) { Log.Exception(e); }
        }
        _walk.Clear();

        FlushDestroyed();
    }

    /// <summary>This scene's frame step of type <typeparamref name="T"/>, added on first use.</summary>
    internal T FrameStep<T>() where T : class, IFrameStep, new()
    {
        foreach (IFrameStep step in _frameSteps)
            if (step is T found) return found;
        var added = new T();
        _frameSteps.Add(added);
        return added;
    }

    internal void QueueDestroy(Node node) => _pendingDestroy.Add(node);

    /// <summary>Finishes the destructions asked for so far (OnDestroy may ask for more; those follow in turn).</summary>
    void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroying.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (Node node in _destroying) node.FinishDestroy();
            _destroying.Clear();
        }
    }

    void CollectAll(Node root)
    {
        _walk.Clear();
        AddAll(root);
    }

    void AddAll(Node node)
    {
        _walk.Add(node);
        foreach (Node child in node.children) AddAll(child);
    }

    void CollectActive(Node root)
    {
        _walk.Clear();
        AddActive(root);
    }

    void AddActive(Node node)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        _walk.Add(node);
        foreach (Node child in node.children) AddActive(child);
    }

    // ---- hit testing ------------------------------------------------------------------------

    /// <summary>The topmost node in draw order whose hit rectangle holds the canvas point.</summary>
    public Node? HitTest(Vector2 canvasPoint) => HitTest(this, Matrix3x2.Identity, canvasPoint);

    static Node? HitTest(Node node, in Matrix3x2 parentMatrix, Vector2 point)
    {
        if (!node.activeSelf || node.IsDestroyed) return null;
        Matrix3x2 m = node.LocalMatrix(IsMirrored(parentMatrix)) * parentMatrix;
        bool invertible = Matrix3x2.Invert(m, out Matrix3x2 inverse);
        RectF rect = node.localRect;
        bool inside = invertible && rect.Contains(Vector2.Transform(point, inverse));
        if (!node.clipChildren || inside)
        {
            ChildList list = node.children;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                Node? hit = HitTest(list[i], m, point);
                if (hit != null) return hit;
            }
        }
        return node.raycastTarget && inside && rect.width > 0f && rect.height > 0f ? node : null;
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Draws the tree in order: a parent before its children, children first to last.</summary>
    public void Draw(IRenderer renderer) => DrawNode(this, Matrix3x2.Identity, 1f, renderer);

    static void DrawNode(Node node, in Matrix3x2 parentMatrix, float parentAlpha, IRenderer renderer)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        float alpha = parentAlpha * node.alpha;
        if (alpha <= 0f) return;
        Matrix3x2 m = node.LocalMatrix(IsMirrored(parentMatrix)) * parentMatrix;
        node.Draw(renderer, m, alpha);
        ChildList list = node.children;
        if (list.Count == 0) return;
        bool clip = node.clipChildren;
        if (clip) renderer.PushClip(node.canvasRect);
        for (int i = 0; i < list.Count; i++) DrawNode(list[i], m, alpha, renderer);
        if (clip) renderer.PopClip();
    }
}
