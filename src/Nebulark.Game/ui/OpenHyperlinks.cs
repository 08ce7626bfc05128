using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// Makes the links of a rich-text label tappable. It sits on the label and covers exactly the
/// label's text box; a tap on a link opens the link's target, a tap anywhere else does nothing.
/// </summary>
public sealed class OpenHyperlinks : Node, IPointerClickHandler
{
    public readonly Label textMessage;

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
        SystemServices.OpenUrl(linkId);
    }
}
