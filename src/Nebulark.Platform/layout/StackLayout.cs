using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Layout;

/// <summary>
/// Places its active children one after another along an axis, from the top or left edge of its
/// rectangle, by each child's scaled size and pivot, centred (or aligned) across. Rebuilt every frame
/// after the updates, or at once with <see cref="Rebuild"/> so a caller can measure in the same frame.
/// With <see cref="fitContent"/> its own size along the axis becomes the children's total.
/// </summary>
public class StackLayout : Node
{
    public LayoutAxis axis { get; set; } = LayoutAxis.Vertical;

    public float spacing { get; set; }

    /// <summary>Space before the first child and after the last.</summary>
    public float padding { get; set; }

    /// <summary>Across the axis: 0 start, 0.5 centre, 1 end.</summary>
    public float crossAlignment { get; set; } = 0.5f;

    /// <summary>Along the axis when the children do not fill it: 0 start, 0.5 centre, 1 end.</summary>
    public float mainAlignment { get; set; }

    public bool fitContent { get; set; }

    public override void LateUpdate(float deltaMs) => Rebuild();

    public void Rebuild()
    {
        bool vertical = axis == LayoutAxis.Vertical;
        float total = padding * 2f;
        int count = 0;
        foreach (Node child in children)
        {
            if (!child.activeSelf || child.IsDestroyed) continue;
            Vector2 s = ScaledSize(child);
            total += vertical ? s.Y : s.X;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);
        if (fitContent) size = vertical ? new Vector2(size.X, total) : new Vector2(total, size.Y);

        RectF rect = localRect;
        float free = (vertical ? rect.height : rect.width) - total;
        float cursor = (vertical ? rect.y : rect.x) + padding + MathF.Max(0f, free) * mainAlignment;
        foreach (Node child in children)
        {
            if (!child.activeSelf || child.IsDestroyed) continue;
            Vector2 s = ScaledSize(child);
            Vector2 p = child.pivot;
            if (vertical)
            {
                float x = rect.x + (rect.width - s.X) * crossAlignment + p.X * s.X;
                child.localPosition = new Vector2(x, cursor + p.Y * s.Y);
                cursor += s.Y + spacing;
            }
            else
            {
                float y = rect.y + (rect.height - s.Y) * crossAlignment + p.Y * s.Y;
                child.localPosition = new Vector2(cursor + p.X * s.X, y);
                cursor += s.X + spacing;
            }
        }
    }

    static Vector2 ScaledSize(Node child) => child.localRect.size * Vector2.Abs(child.localScale);
}
