using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>A named picture on an atlas page.</summary>
public sealed class Sprite
{
    public string name { get; }

    public TexturePage page { get; }

    /// <summary>Where the picture lies on its page, in pixels.</summary>
    public RectF pixelRect { get; }

    /// <summary>The same rectangle in texture coordinates (0..1).</summary>
    public RectF uv { get; }

    /// <summary>Pixel size of the picture.</summary>
    public Vector2 size => new(pixelRect.width, pixelRect.height);

    /// <summary>The picture's own origin, (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Vector2 pivot { get; }

    public SpriteBorder border { get; }

    internal Sprite(string name_, TexturePage page_, RectF pixelRect_, Vector2 pivot_, SpriteBorder border_)
    {
        name = name_;
        page = page_;
        pixelRect = pixelRect_;
        uv = new RectF(pixelRect_.x / page_.width, pixelRect_.y / page_.height, pixelRect_.width / page_.width, pixelRect_.height / page_.height);
        pivot = pivot_;
        border = border_;
    }

    public override string ToString() => $"Sprite({name} {pixelRect.width}×{pixelRect.height})";
}
