namespace Nebulark.Platform.Gfx;

/// <summary>Pixel widths of a sprite's edges that keep their size when a 9-slice image stretches.</summary>
public readonly record struct SpriteBorder(float left, float top, float right, float bottom)
{
    public static SpriteBorder All(float width) => new(width, width, width, width);

    public bool isZero => left == 0f && top == 0f && right == 0f && bottom == 0f;
}
