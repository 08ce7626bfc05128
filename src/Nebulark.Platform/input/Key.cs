namespace Nebulark.Platform.Input;

/// <summary>The keys the game reacts to. Escape is the back key; F11 switches full screen.</summary>
public enum Key
{
    Escape,
    Backspace,
    Delete,
    Enter,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    F11,
    F12,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    S,
    P,
}
