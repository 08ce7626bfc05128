using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A clipped viewport (the node's own rectangle) over a larger <see cref="content"/> node that the
/// player drags, horizontally and/or vertically, with optional inertia after the release. Drags
/// that start on buttons inside still scroll, since the view is their nearest drag handler. The
/// content's top-left corner is its origin (pivot 0, 0); its size says how far it can scroll.
/// </summary>
public class ScrollView : Node, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _offset;
    Vector2 _velocity;
    bool _dragging;

    /// <summary>The scrolled node; put the items under it and give it their total size.</summary>
    public Node content { get; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public bool inertia { get; set; } = true;

    /// <summary>Content units moved per mouse wheel notch.</summary>
    public float wheelStep { get; set; } = 120f;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Raised when the player's drag or the coasting moves the content.</summary>
    public event Action<Vector2>? onValueChanged;

    public ScrollView()
    {
        raycastTarget = true;
        clipChildren = true;
        content = AddChild(new Node("Content") { pivot = Vector2.Zero });
    }

    /// <summary>How far the content can move: its size beyond the viewport, never negative.</summary>
    public Vector2 scrollRange
    {
        get
        {
            Vector2 view = localRect.size;
            Vector2 c = content.size * Vector2.Abs(content.localScale);
            return Vector2.Max(Vector2.Zero, c - view);
        }
    }

    /// <summary>Scroll position from (0, 0), the top-left of the content in view, to (1, 1), its bottom-right.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            Vector2 range = scrollRange;
            return new Vector2(range.X > 0f ? _offset.X / range.X : 0f, range.Y > 0f ? _offset.Y / range.Y : 0f);
        }
        set
        {
            _velocity = Vector2.Zero;
            Vector2 clamped = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            SetOffset(clamped * scrollRange, notify: false);
        }
    }

    /// <summary>Scroll position in content units from the top-left.</summary>
    public Vector2 scrollOffset
    {
        get => _offset;
        set
        {
            _velocity = Vector2.Zero;
            SetOffset(value, notify: false);
        }
    }

    public bool isDragging => _dragging;

    void SetOffset(Vector2 offset, bool notify)
    {
        Vector2 range = scrollRange;
        Vector2 next = Vector2.Clamp(offset, Vector2.Zero, range);
        if (!horizontal) next.X = Math.Clamp(_offset.X, 0f, range.X);
        if (!vertical) next.Y = Math.Clamp(_offset.Y, 0f, range.Y);
        bool changed = next != _offset;
        _offset = next;
        Apply();
        if (changed && notify) onValueChanged?.Invoke(normalizedPosition);
    }

    void Apply()
    {
        RectF rect = localRect;
        content.localPosition = new Vector2(rect.x, rect.y) - _offset;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        Vector2 delta = CanvasDeltaToLocal(e.delta);
        SetOffset(_offset - delta, notify: true);
        float dt = Time.realDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, -delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEvent e)
    {
        _velocity = Vector2.Zero;
        // Wheel up shows what is above; a view that only scrolls sideways takes it as "towards the start".
        Vector2 d = e.delta;
        Vector2 move = vertical ? new Vector2(d.X, -d.Y) : new Vector2(d.X - d.Y, 0f);
        SetOffset(_offset + move * wheelStep, notify: true);
    }

    Vector2 CanvasDeltaToLocal(Vector2 canvasDelta)
    {
        if (!Matrix3x2.Invert(canvasMatrix, out Matrix3x2 inverse)) return Vector2.Zero;
        return Vector2.TransformNormal(canvasDelta, inverse);
    }

    public override void LateUpdate(float deltaMs)
    {
        float dt = Time.realDeltaTime;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0f)
        {
            SetOffset(_offset + _velocity * dt, notify: true);
            _velocity *= MathF.Pow(decelerationRate, dt);
            Vector2 range = scrollRange;
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            if ((_offset.X <= 0f || _offset.X >= range.X) && horizontal) _velocity.X = 0f;
            if ((_offset.Y <= 0f || _offset.Y >= range.Y) && vertical) _velocity.Y = 0f;
            if (!horizontal) _velocity.X = 0f;
            if (!vertical) _velocity.Y = 0f;
        }
        else
        {
            // The content may have grown or shrunk (a layout rebuilt it); keep the offset in range.
            SetOffset(_offset, notify: false);
        }
    }
}
