using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A sprite drawn over the node's rectangle, tinted; stretched, or 9-sliced by the sprite's border.
/// Without a sprite it draws a flat rectangle of its colour. <see cref="fillAmount"/> shows only the
/// left part, for bars.
/// </summary>
public class Image : Node
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Draw as nine slices using the sprite's border.</summary>
    public bool sliced { get; set; }

    public BlendMode blend { get; set; } = BlendMode.Normal;

    /// <summary>Turns the picture upside down in local space, so it reads upright in a y-up space (the battle field).</summary>
    public bool flipY { get; set; }

    float _fillAmount = 1f;

    /// <summary>Fraction of the width drawn, from the left (0..1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public Image()
    {
        raycastTarget = true;
    }

    public Image(Sprite? sprite_) : this()
    {
        sprite = sprite_;
        if (sprite_ != null) size = sprite_.size;
    }

    /// <summary>Sizes the node to the sprite's pixel size and takes the sprite's pivot.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        size = sprite.size;
        pivot = sprite.pivot;
    }

    /// <summary>The colour drawn: the tint, adjusted by subclasses (a pressed button darkens).</summary>
    protected virtual Color drawColor => color;

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        Color c = drawColor.MultiplyAlpha(inheritedAlpha);
        if (c.a == 0 || _fillAmount <= 0f) return;
        RectF rect = localRect;
        Matrix3x2 m = flipY ? Matrix3x2.CreateScale(1f, -1f, rect.center) * matrix : matrix;
        if (sprite == null)
        {
            QuadDraw.Rect(renderer, null, m, rect with { width = rect.width * _fillAmount }, default, c, blend);
            return;
        }
        if (_fillAmount < 1f && !sliced)
        {
            RectF uv = sprite.uv;
            QuadDraw.Rect(renderer, sprite.page, m, rect with { width = rect.width * _fillAmount },
                          uv with { width = uv.width * _fillAmount }, c, blend);
            return;
        }
        QuadDraw.Sprite(renderer, sprite, m, _fillAmount < 1f ? rect with { width = rect.width * _fillAmount } : rect, c, sliced, blend);
    }
}
