using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A horizontal value from 0 to 1: a track, a fill up to the value and a knob. Pressing or dragging
/// sets the value from the pointer; <see cref="onValueChanged"/> fires only for those changes, never
/// for a value set by code and never while drawing.
/// </summary>
public class Slider : Node, IPointerDownHandler, IDragHandler
{
    float _value;

    public Image track { get; }

    public Image fill { get; }

    public Image knob { get; }

    public event Action<float>? onValueChanged;

    public bool interactable { get; set; } = true;

    public Slider()
    {
        raycastTarget = true;
        track = AddChild(new Image { name = "Track", color = new Color(60, 60, 70) });
        fill = AddChild(new Image { name = "Fill", color = new Color(120, 200, 255), raycastTarget = false });
        knob = AddChild(new Image { name = "Knob", size = new Vector2(48f, 48f) });
        size = new Vector2(600f, 24f);
        Refresh();
    }

    /// <summary>The value (clamped to 0..1); setting it from code raises nothing.</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Refresh();
        }
    }

    protected override void OnSizeChanged() => Refresh();

    public override void LateUpdate(float deltaMs) => Refresh();

    void Refresh()
    {
        RectF rect = localRect;
        track.size = fill.size = rect.size;
        track.pivot = fill.pivot = pivot;
        track.localPosition = fill.localPosition = Vector2.Zero;
        fill.fillAmount = _value;
        knob.localPosition = new Vector2(rect.x + rect.width * _value, rect.y + rect.height * 0.5f);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.position);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.position);

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!interactable || !TryCanvasToLocal(canvasPoint, out Vector2 local)) return;
        RectF rect = localRect;
        if (rect.width <= 0f) return;
        float next = Math.Clamp((local.X - rect.x) / rect.width, 0f, 1f);
        if (next == _value) return;
        value = next;
        onValueChanged?.Invoke(_value);
    }
}
