/*
 * Selects whether StackLayout advances its cursor by scaled child widths or heights.
 */
namespace Nebulark.Platform.Layout;

public enum LayoutAxis
{
    Horizontal,
    Vertical,
}
