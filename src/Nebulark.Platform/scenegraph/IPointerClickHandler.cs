namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that wants to know when the press ends over the node it started on without having become a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
