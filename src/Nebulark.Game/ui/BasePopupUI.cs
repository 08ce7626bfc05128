using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Ui;

/// <summary>
/// A modal layer above the panels. While shown, its <see cref="root"/> covers the whole canvas and
/// takes every press that no control of the popup takes, so nothing underneath can be touched.
/// Every living popup is listed in <see cref="instanceList"/>, which the lobby asks through
/// <see cref="GetShowCount"/> before it accepts a page swipe.
/// </summary>
public abstract class BasePopupUI : Node
{
    /// <summary>All living popups, in creation order.</summary>
    public static readonly List<BasePopupUI> instanceList = new();

    /// <summary>The popup's root object: active exactly while the popup is shown.</summary>
    public readonly Node root;

    public bool isShowPopup { get; private set; }

    protected BasePopupUI()
    {
        size = Letterbox.referenceCanvasSize;
        pivot = Vector2.Zero;
        root = AddChild(new Node("Root") { size = Letterbox.referenceCanvasSize, pivot = Vector2.Zero, raycastTarget = true });
        root.SetActive(false);
        instanceList.Add(this);
        BackKey.Listen();
    }

    /// <summary>How many popups are shown right now; the loading popup counts too.</summary>
    public static int GetShowCount()
    {
        int count = 0;
        foreach (BasePopupUI popup in instanceList)
        {
            // A popup of a screen being torn down by a restart is gone for the player already.
            if (popup.isShowPopup && !popup.IsDestroyed)
                count++;
        }
        return count;
    }

    /// <summary>
    /// Escape while this popup is on top (<see cref="BackKey"/>): a popup closes as its cancel or
    /// close button would. By default the key is kept and nothing happens, for a popup that has no
    /// way back (the loading popup).
    /// </summary>
    public virtual void OnBackKey() { }

    /// <summary>
    /// A popup that must be answered but does not hold the game hostage leaves Escape to the screen
    /// below (the name popup: the title still asks whether to quit over it).
    /// </summary>
    public virtual bool passesBackKeyOn => false;

    /// <summary>Marks the popup shown or hidden and switches its root; a popup that opens comes to the front.</summary>
    protected void SetShown(bool shown)
    {
        isShowPopup = shown;
        root.SetActive(shown);
        if (shown)
            SetAsLastSibling();
    }

    public override void OnDestroy()
    {
        instanceList.Remove(this);
        base.OnDestroy();
    }
}
