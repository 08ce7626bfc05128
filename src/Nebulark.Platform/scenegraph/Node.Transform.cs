using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// The transform of a node: scale, rotate (degrees, counter-clockwise as seen on screen), translate,
/// applied to a point in that order from the local space into the parent's. "Canvas" is the top
/// space: the 1080×1920 reference canvas, origin top-left, y down. A battle field is a node with a
/// negative y scale, which gives its subtree a y-up space; rotations stay counter-clockwise on screen.
/// </summary>
public partial class Node
{
    public Vector2 localPosition { get; set; }

    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float localRotation { get; set; }

    public Vector2 localScale { get; set; } = Vector2.One;

    /// <summary>Local space to the parent's space (row vectors: p' = p × M).</summary>
    public Matrix3x2 localMatrix => LocalMatrix(parent != null && IsMirrored(parent.canvasMatrix));

    /// <summary>
    /// The local matrix given whether the parent's space is mirrored on screen. Rotation is always
    /// counter-clockwise as seen on screen: the canvas has y down, so there that is a negative angle;
    /// in a mirrored space (a y-up battle field) it is a positive one.
    /// </summary>
    internal Matrix3x2 LocalMatrix(bool parentMirrored)
    {
        Matrix3x2 m = Matrix3x2.CreateScale(localScale);
        if (localRotation != 0f)
        {
            float radians = localRotation * (MathF.PI / 180f);
            m *= Matrix3x2.CreateRotation(parentMirrored ? radians : -radians);
        }
        m.M31 += localPosition.X;
        m.M32 += localPosition.Y;
        return m;
    }

    /// <summary>Whether a matrix turns the picture over (negative determinant).</summary>
    public static bool IsMirrored(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0f;

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 canvasMatrix
    {
        get
        {
            if (parent == null) return LocalMatrix(false);
            Matrix3x2 parentMatrix = parent.canvasMatrix;
            return LocalMatrix(IsMirrored(parentMatrix)) * parentMatrix;
        }
    }

    public Vector2 LocalToCanvas(Vector2 localPoint) => Vector2.Transform(localPoint, canvasMatrix);

    /// <summary>Canvas point to local space; false when the node is scaled to nothing.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(canvasMatrix, out Matrix3x2 inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(canvasPoint, inverse);
        return true;
    }

    /// <summary>Canvas point to local space; NaN when the node is scaled to nothing.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out Vector2 local) ? local : new Vector2(float.NaN, float.NaN);

    /// <summary>A window (screen pixel) point to local space, through the scene's letterbox.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Scene? owner = scene;
        Vector2 canvasPoint = owner == null ? screenPoint : owner.letterbox.ScreenToCanvas(screenPoint);
        return CanvasToLocal(canvasPoint);
    }

    /// <summary>A local point of this node in another node's local space.</summary>
    public Vector2 LocalToNode(Vector2 localPoint, Node other) => other.CanvasToLocal(LocalToCanvas(localPoint));

    /// <summary>The node's origin on the canvas.</summary>
    public Vector2 canvasPosition
    {
        get => LocalToCanvas(Vector2.Zero);
        set => localPosition = parent == null ? value : parent.CanvasToLocal(value);
    }

    /// <summary>Whether a canvas point falls in the node's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out Vector2 local) && localRect.Contains(local);

    /// <summary>The bounding box of the node's rectangle on the canvas.</summary>
    public RectF canvasRect
    {
        get
        {
            Matrix3x2 m = canvasMatrix;
            RectF r = localRect;
            Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), m);
            Vector2 b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
            Vector2 c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            Vector2 d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}
