using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Layout;

/// <summary>
/// Places its active children in rows of <see cref="columns"/> fixed-size cells, left to right and
/// top to bottom, and takes the height of the rows it used (the scroll view reads that as content
/// size). Inactive children leave no gap.
/// </summary>
public class GridLayout : Node
{
    public Vector2 cellSize { get; set; } = new(200f, 200f);

    public Vector2 spacing { get; set; }

    public float padding { get; set; }

    public int columns { get; set; } = 3;

    public override void LateUpdate(float deltaMs) => Rebuild();

    public void Rebuild()
    {
        int cols = Math.Max(1, columns);
        int active = 0;
        foreach (Node child in children)
            if (child.activeSelf && !child.IsDestroyed) active++;
        int rows = (active + cols - 1) / cols;
        size = new Vector2(size.X, padding * 2f + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);

        int index = 0;
        RectF rect = localRect;
        float rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float left = rect.x + MathF.Max(padding, (rect.width - rowWidth) * 0.5f);
        foreach (Node child in children)
        {
            if (!child.activeSelf || child.IsDestroyed) continue;
            int col = index % cols, row = index / cols;
            Vector2 p = child.pivot;
            child.localPosition = new Vector2(
                left + col * (cellSize.X + spacing.X) + p.X * cellSize.X,
                rect.y + padding + row * (cellSize.Y + spacing.Y) + p.Y * cellSize.Y);
            index++;
        }
    }
}
