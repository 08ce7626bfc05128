using Nebulark.Game.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>Network notices for a bed without the message popup: the string table's texts, the last message kept for asserts.</summary>
internal sealed class TextOnlyNotices : INetworkNotices
{
    public string GetString(string key) => Localizable.instance.GetString(key);

    public void Show(string message, Action? okCallback, Action? cancelCallback) => shownText = message;

    public void Hide()
    {
    }

    public string shownText { get; private set; } = "";
}
