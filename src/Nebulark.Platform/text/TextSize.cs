namespace Nebulark.Platform.Text;

/// <summary>A run's font size: a percentage of the label's font size, or absolute canvas units.</summary>
public readonly record struct TextSize(float value, bool percent)
{
    public static readonly TextSize inherit = new(100f, true);

    public float Resolve(float baseFontSize) => percent ? baseFontSize * value / 100f : value;
}
