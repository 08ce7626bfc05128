using Nebulark.Platform.Core;

namespace Nebulark.Game.Ui;

/// <summary>An invisible touch surface: it is hit like any other element of its size and draws nothing.</summary>
public class NonDrawingGraphic : Node
{
    public NonDrawingGraphic()
    {
        raycastTarget = true;
    }
}
