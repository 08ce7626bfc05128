/*
 * Forwards network notices to the message popup it is given and keeps no record of what is up.
 */
using Nebulark.Game.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.App;

/// <summary>The network layer's notices in the message popup, under the network title.</summary>
public sealed class NetworkNotices : INetworkNotices
{
    readonly MessagePopupUI _popup;

    public NetworkNotices(MessagePopupUI popup)
    {
        _popup = popup;
    }

    public string GetString(string key) => Localizable.instance.GetString(key);

    public void Show(string message, Action? okCallback, Action? cancelCallback)
    {
        // A message already up is closed first, so a notice replaces it rather than waiting as
        // SaveNoticePresenter does.
        _popup.Hide();
        _popup.Show(message, GetString("networkTitle"), okCallback: okCallback, cancelCallback: cancelCallback);
    }

    public void Hide() => _popup.Hide();

    public string shownText => _popup._infoText.text;
}
