/*
 * Tags each queued InputEvent so that InputSystem.Dispatch can choose its handler.
 */
namespace Nebulark.Platform.Input;

internal enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Key,
    Text,
    Scroll,
}
