using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// A label with a dark rim around every glyph, so numbers and messages stay legible over bright
/// planets, nebulae and streams of ships at any window size.
/// </summary>
public class OutlinedLabel : Label
{
    // Eight copies around the ring close up the rim of the font's strokes at this width.
    static readonly Vector2[] directions = MakeDirections(8);

    static Vector2[] MakeDirections(int count)
    {
        var result = new Vector2[count];
        for (int i = 0; i < count; i++)
            result[i] = new Vector2(MathF.Cos(i * MathF.Tau / count), MathF.Sin(i * MathF.Tau / count));
        return result;
    }

    readonly RecolorRenderer _rim = new();

    public Color outlineColor { get; set; } = new(6, 8, 18, 235);

    /// <summary>Rim width as a fraction of the font size.</summary>
    public float outlineWidth { get; set; } = 0.06f;

    /// <summary>A drop shadow below the rim, as a fraction of the font size (0 for none); small texts go without.</summary>
    public float shadowDistance { get; set; } = 0.06f;

    const float shadowMinFontSize = 48f;

    /// <summary>Draws the glyphs twice, a hair apart, to thicken the font's thin strokes.</summary>
    public bool bold { get; set; } = true;

    public OutlinedLabel() => raycastTarget = false;

    public OutlinedLabel(string name_, float fontSize_, Color color_) : this()
    {
        name = name_;
        fontSize = fontSize_;
        color = color_;
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        if (outlineColor.a > 0 && outlineWidth > 0f)
        {
            // The rim is measured on screen, so it keeps its weight under any scale of the label.
            float scale = MathF.Sqrt(MathF.Abs(matrix.M11 * matrix.M22 - matrix.M12 * matrix.M21));
            float width = fontSize * outlineWidth * scale;
            _rim.inner = renderer;
            if (shadowDistance > 0f && fontSize >= shadowMinFontSize)
            {
                _rim.color = outlineColor.MultiplyAlpha(0.55f);
                _rim.offset = new Vector2(0f, fontSize * shadowDistance * scale + width);
                base.Draw(_rim, matrix, inheritedAlpha);
            }
            _rim.color = outlineColor;
            foreach (Vector2 d in directions)
            {
                _rim.offset = d * width;
                base.Draw(_rim, matrix, inheritedAlpha);
            }
            _rim.inner = null;
        }
        base.Draw(renderer, matrix, inheritedAlpha);
        if (bold)
        {
            Matrix3x2 shifted = matrix;
            shifted.M31 += fontSize * 0.025f * MathF.Sqrt(MathF.Abs(matrix.M11 * matrix.M22 - matrix.M12 * matrix.M21));
            base.Draw(renderer, shifted, inheritedAlpha);
        }
    }
}
