using System.Numerics;
using Nebulark.Platform.Gfx;

namespace Nebulark.Platform.SceneGraph;

public partial class Node
{
    /// <summary>
    /// Draws this node (not its children) with its local-to-canvas matrix and inherited opacity.
    /// Drawing only reads state: it must not change the node or raise events.
    /// </summary>
    public virtual void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha) { }
}
