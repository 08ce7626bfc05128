namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the pointer is pressed on the node (or a descendant without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
