namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the dragged pointer moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
