using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// Makes the links of a rich-text label clickable. It sits on the label and covers exactly the
/// label's text box; a click on a link opens the link's target, a click anywhere else does nothing.
/// A link this machine cannot open (no browser, an address it refuses) is reported through
/// <see cref="onOpenFailed"/>, so the screen can say so instead of doing nothing.
/// </summary>
public sealed class OpenHyperlinks : Node, IPointerClickHandler
{
    public readonly Label textMessage;

    /// <summary>A link was clicked and could not be opened; the argument is its address.</summary>
    public event Action<string>? onOpenFailed;

    public OpenHyperlinks(Label textMessage_)
    {
        name = nameof(OpenHyperlinks);
        textMessage = textMessage_;
        raycastTarget = true;
    }

    /// <summary>The label's own text box, so the tap area follows the text as it changes.</summary>
    public override RectF localRect => textMessage.localRect;

    public void OnPointerClick(PointerEvent e)
    {
        string? linkId = textMessage.FindLinkAt(e.position);
        if (string.IsNullOrEmpty(linkId))
            return;
        Log.Debug(string.Format("Open link {0}", linkId));
        if (!SystemServices.OpenUrl(linkId)) onOpenFailed?.Invoke(linkId);
    }
}
