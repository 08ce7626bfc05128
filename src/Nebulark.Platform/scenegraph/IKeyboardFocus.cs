using Nebulark.Platform.Input;

namespace Nebulark.Platform.SceneGraph;

/// <summary>A node that takes typed text while it has the keyboard focus (a text input).</summary>
public interface IKeyboardFocus
{
    void OnText(string text);

    void OnKey(Key key);

    /// <summary>The focus moved elsewhere: a press outside, Enter, Escape, or another node took it.</summary>
    void OnFocusLost();
}
