namespace Nebulark.Platform;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
