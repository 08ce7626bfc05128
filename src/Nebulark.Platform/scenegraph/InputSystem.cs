using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// Turns queued raw input (from the window or injected by a test or a script) into handler calls, in
/// the input phase of the next frame. One pointer: a press goes to the topmost hit node, becomes a
/// drag once it has moved past <see cref="dragThreshold"/> canvas units (and then never a click), and
/// the drag goes to the nearest node with a drag handler from the pressed node up, so a scroll view
/// can be dragged through its buttons.
/// </summary>
public sealed class InputSystem
{
    readonly Scene _scene;
    List<InputEvent> _queue = new();
    List<InputEvent> _processing = new();

    bool _pressed;
    bool _dragging;
    bool _eligibleForClick;
    Vector2 _pressPosition;
    Vector2 _lastPosition;
    Node? _pressTarget;
    Node? _downHandler;
    Node? _upHandler;
    Node? _clickHandler;
    Node? _dragHandler;

    /// <summary>Movement in canvas units after which a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The node that receives typed text, or null.</summary>
    public IKeyboardFocus? focus { get; private set; }

    public bool isDragging => _dragging;

    /// <summary>This frame's input for code that polls, set in the input phase.</summary>
    public PolledInput polled { get; } = new();

    internal InputSystem(Scene scene) => _scene = scene;

    public void InjectPointerDown(Vector2 canvasPosition) => _queue.Add(new(InputEventKind.PointerDown, canvasPosition, default, null, default));

    public void InjectPointerMove(Vector2 canvasPosition) => _queue.Add(new(InputEventKind.PointerMove, canvasPosition, default, null, default));

    public void InjectPointerUp(Vector2 canvasPosition) => _queue.Add(new(InputEventKind.PointerUp, canvasPosition, default, null, default));

    public void InjectKey(Key key) => _queue.Add(new(InputEventKind.Key, default, key, null, default));

    /// <summary>A mouse wheel movement over a canvas point, in notches (positive y is up).</summary>
    public void InjectScroll(Vector2 canvasPosition, Vector2 notches) =>
        _queue.Add(new(InputEventKind.Scroll, canvasPosition, default, null, notches));

    /// <summary>Typed characters for the focused text input.</summary>
    public void InjectText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _queue.Add(new(InputEventKind.Text, default, default, text, default));
    }

    /// <summary>Gives the keyboard focus to <paramref name="target"/> (null clears it); the previous holder is told.</summary>
    public void SetFocus(IKeyboardFocus? target)
    {
        if (focus == target) return;
        IKeyboardFocus? previous = focus;
        focus = target;
        if (previous != null) Guard(previous.OnFocusLost);
    }

    internal void ProcessEvents()
    {
        polled.BeginFrame();
        (_queue, _processing) = (_processing, _queue);
        for (int i = 0; i < _processing.Count; i++)
        {
            InputEvent e = _processing[i];
            try
            {
                Dispatch(e);
            }
            catch (Exception fault)
            {
                Log.Exception(fault);
            }
        }
        _processing.Clear();
        if (focus is Node { IsDestroyed: true } or Node { activeInHierarchy: false }) SetFocus(null);
    }

    void Dispatch(InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerDown: PointerDown(e.position); break;
            case InputEventKind.PointerMove: PointerMove(e.position); break;
            case InputEventKind.PointerUp: PointerUp(e.position); break;
            case InputEventKind.Key: KeyDown(e.key); break;
            case InputEventKind.Text: focus?.OnText(e.text!); break;
            case InputEventKind.Scroll: Scroll(e.position, e.delta); break;
        }
    }

    void PointerDown(Vector2 position)
    {
        if (_pressed) PointerUp(_lastPosition);
        polled.pointerHeld = true;
        polled.pointerPosition = position;
        polled.pointerPressedThisFrame = true;

        _pressed = true;
        _dragging = false;
        _eligibleForClick = true;
        _pressPosition = position;
        _lastPosition = position;
        _pressTarget = _scene.HitTest(position);
        _downHandler = FindHandler<IPointerDownHandler>(_pressTarget);
        _upHandler = FindHandler<IPointerUpHandler>(_pressTarget);
        _clickHandler = FindHandler<IPointerClickHandler>(_pressTarget);
        _dragHandler = FindDragHandler(_pressTarget);

        if (focus is Node focusNode && !IsSelfOrAncestor(focusNode, _pressTarget)) SetFocus(null);
        if (_downHandler is IPointerDownHandler down && IsLive(_downHandler))
            down.OnPointerDown(Event(position, Vector2.Zero));
    }

    void PointerMove(Vector2 position)
    {
        polled.pointerPosition = position;
        if (!_pressed) return;
        Vector2 delta = position - _lastPosition;
        _lastPosition = position;
        if (!_dragging)
        {
            if (Vector2.Distance(position, _pressPosition) <= dragThreshold) return;
            _dragging = true;
            _eligibleForClick = false;
            if (_dragHandler is IBeginDragHandler begin && IsLive(_dragHandler))
                begin.OnBeginDrag(Event(position, delta));
        }
        if (_dragHandler is IDragHandler drag && IsLive(_dragHandler))
            drag.OnDrag(Event(position, delta));
    }

    void PointerUp(Vector2 position)
    {
        if (!_pressed) return;
        if (position != _lastPosition) PointerMove(position);
        polled.pointerHeld = false;
        polled.pointerPosition = position;
        polled.pointerReleasedThisFrame = true;
        _pressed = false;

        PointerEvent e = Event(position, Vector2.Zero);
        if (_upHandler is IPointerUpHandler up && IsLive(_upHandler)) up.OnPointerUp(e);
        if (_dragging)
        {
            _dragging = false;
            if (_dragHandler is IEndDragHandler end && IsLive(_dragHandler)) end.OnEndDrag(e);
        }
        else if (_eligibleForClick && _clickHandler is IPointerClickHandler click && IsLive(_clickHandler)
                 && IsSelfOrAncestor(_clickHandler, _scene.HitTest(position)))
        {
            click.OnPointerClick(e);
        }
        _pressTarget = _downHandler = _upHandler = _clickHandler = _dragHandler = null;
    }

    void Scroll(Vector2 position, Vector2 notches)
    {
        Node? target = FindHandler<IScrollHandler>(_scene.HitTest(position));
        if (target is IScrollHandler handler && IsLive(target))
            handler.OnScroll(new PointerEvent(position, notches, position, target));
    }

    void KeyDown(Key key)
    {
        if (key == Key.F11)
        {
            SystemServices.fullscreen = !SystemServices.fullscreen;
            return;
        }
        if (focus != null)
        {
            IKeyboardFocus target = focus;
            target.OnKey(key);
            // Escape and Enter finish the edit; Escape is then spent and is not a back key.
            if (key is Key.Escape or Key.Enter) SetFocus(null);
            return;
        }
        // A key typed into a text input is not a shortcut, so only keys no input took are down for the frame.
        polled.SetKeyDown(key);
        if (key == Key.Escape) polled.RaiseBackKey();
    }

    PointerEvent Event(Vector2 position, Vector2 delta) => new(position, delta, _pressPosition, _pressTarget);

    static Node? FindHandler<T>(Node? from) where T : class
    {
        for (Node? n = from; n != null; n = n.parent)
            if (n is T) return n;
        return null;
    }

    static Node? FindDragHandler(Node? from)
    {
        for (Node? n = from; n != null; n = n.parent)
            if (n is IBeginDragHandler or IDragHandler or IEndDragHandler) return n;
        return null;
    }

    static bool IsSelfOrAncestor(Node ancestor, Node? node)
    {
        for (Node? n = node; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }

    static bool IsLive(Node node) => !node.IsDestroyed && node.activeInHierarchy;

    static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Drops queued events and any press in progress.</summary>
    internal void Clear()
    {
        _queue.Clear();
        _pressed = _dragging = false;
        _pressTarget = _downHandler = _upHandler = _clickHandler = _dragHandler = null;
        focus = null;
    }
}
