namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the press has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}
