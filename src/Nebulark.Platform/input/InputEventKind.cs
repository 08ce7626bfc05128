namespace Nebulark.Platform;

internal enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Key,
    Text,
    Scroll,
}
