namespace Nebulark.Platform.Input;

/// <summary>The keys the game reacts to. Escape is the back key.</summary>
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
    F12,
}
