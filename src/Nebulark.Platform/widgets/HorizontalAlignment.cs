namespace Nebulark.Platform;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
