using Nebulark.Platform.Input;

namespace Nebulark.Desktop;

public enum ScriptStepKind
{
    Wait,
    Click,
    Drag,
    Key,
    /// <summary>Typed text for the focused text field.</summary>
    Type,
    Shot,
    Quit,
}
