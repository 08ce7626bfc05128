using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// A picture in the world plane (a y-up space under <see cref="ModelRoot"/>), drawn upright and
/// centred on the node, <see cref="size"/> world units across. The parts of planet views and the
/// pieces of timed effects are these.
/// </summary>
public class WorldSprite : Node
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public BlendMode blend { get; set; } = BlendMode.Normal;

    public WorldSprite() { }

    public WorldSprite(string name_, Sprite? sprite_, float width, float height) : base(name_)
    {
        sprite = sprite_;
        size = new Vector2(width, height);
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        if (sprite == null) return;
        Color c = color.MultiplyAlpha(inheritedAlpha);
        if (c.a == 0) return;
        // A faded picture shows what lies under it, so it blends however it was marked.
        BlendMode mode = blend == BlendMode.Opaque && c.a < 255 ? BlendMode.Normal : blend;
        float w = size.X, h = size.Y;
        // The picture's top row goes to +y, which is up in the world plane.
        QuadDraw.Rect(renderer, sprite.page, matrix, new RectF(-w * 0.5f, h * 0.5f, w, -h), sprite.uv, c, mode);
    }
}
