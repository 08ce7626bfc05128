namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the press that went down on the node ends, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
