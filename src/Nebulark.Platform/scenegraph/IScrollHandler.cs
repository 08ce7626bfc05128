namespace Nebulark.Platform.SceneGraph;

/// <summary>Implemented by a node that scrolls with the mouse wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    /// <summary><paramref name="e"/>.delta is the wheel movement in notches (positive y: away from the player, i.e. up).</summary>
    void OnScroll(PointerEvent e);
}
