using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Ui;

/// <summary>
/// A full-screen layer of the game (intro, lobby, battle, battle result). Everything the panel shows
/// hangs under <see cref="root"/>; the panel node itself stays active, so its Update and routines keep
/// running while the panel is hidden and can notice that it was hidden.
/// </summary>
public abstract class BasePanelUI : Node
{
    /// <summary>The panel's root object: shown and hidden with the panel.</summary>
    public readonly Node root;

    public bool isShowPanel { get; private set; }

    protected BasePanelUI()
    {
        size = Letterbox.referenceCanvasSize;
        pivot = Vector2.Zero;
        root = AddChild(new Node("Root") { size = Letterbox.referenceCanvasSize, pivot = Vector2.Zero });
        // A panel is hidden from its creation until something shows it.
        root.SetActive(false);
        isShowPanel = false;
    }

    public virtual void Show()
    {
        root.SetActive(true);
        isShowPanel = true;
    }

    public virtual void Hide()
    {
        root.SetActive(false);
        isShowPanel = false;
    }
}
