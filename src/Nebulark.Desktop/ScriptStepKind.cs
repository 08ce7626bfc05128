using Nebulark.Platform.Input;

namespace Nebulark.Desktop;

public enum ScriptStepKind
{
    Wait,
    Click,
    Drag,
    Key,
    Shot,
    Quit,
}
