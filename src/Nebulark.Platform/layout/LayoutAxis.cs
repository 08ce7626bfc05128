namespace Nebulark.Platform;

public enum LayoutAxis
{
    Horizontal,
    Vertical,
}
