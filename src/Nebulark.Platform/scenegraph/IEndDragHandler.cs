namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the dragged pointer is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}
