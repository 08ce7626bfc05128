/*
 * Names three vertical placements, with Top as the zero default.
 */
namespace Nebulark.Platform.Widgets;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
