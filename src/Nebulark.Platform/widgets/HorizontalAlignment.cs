/*
 * Chooses where Label.LineOrigin starts each line across the text box.
 */
namespace Nebulark.Platform.Widgets;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
