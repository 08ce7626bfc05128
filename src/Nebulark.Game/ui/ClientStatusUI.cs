using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// The status line along the bottom edge: the app version on the right, and on the left the network
/// state that the command exchange writes during a battle against another player.
/// </summary>
public sealed class ClientStatusUI : Node
{
    public static ClientStatusUI? instance { get; private set; }

    static readonly Color statusColor = new(200, 210, 230, 235);
    static readonly Color noticeColor = new(255, 196, 92, 255);
    // The exchange's figures (ping, server clock difference) are for the curious: small and dim.
    static readonly Color networkStatusColor = new(150, 160, 185, 120);
    const float networkStatusFontSize = 20f;
    // Small enough to fit under the battle's row of upgrade cards.
    const float fontSize = 26f;
    const float margin = 16f;

    public readonly Label _versionText;
    public readonly Label _networkStatusText;
    /// <summary>A standing notice over the network line (the worlds of a match went apart); empty when there is none.</summary>
    public readonly Label _noticeText;

    public ClientStatusUI(string versionName)
    {
        name = nameof(ClientStatusUI);
        instance = this;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        _versionText = AddChild(UiFactory.Text("VersionText", fontSize, statusColor));
        _versionText.pivot = new Vector2(1f, 1f);
        _versionText.horizontalAlignment = HorizontalAlignment.Right;
        _versionText.localPosition = new Vector2(canvas.X - margin, canvas.Y - margin * 0.5f);
        _versionText.text = "Version " + versionName;

        _networkStatusText = AddChild(UiFactory.Text("NetworkStatusText", networkStatusFontSize, networkStatusColor));
        _networkStatusText.pivot = new Vector2(0f, 1f);
        _networkStatusText.horizontalAlignment = HorizontalAlignment.Left;
        _networkStatusText.localPosition = new Vector2(margin, canvas.Y - margin * 0.5f);
        _networkStatusText.richText = false;
        _networkStatusText.text = "";

        _noticeText = AddChild(UiFactory.Text("NoticeText", fontSize, noticeColor));
        _noticeText.pivot = new Vector2(0f, 1f);
        _noticeText.horizontalAlignment = HorizontalAlignment.Left;
        _noticeText.localPosition = new Vector2(margin, canvas.Y - margin * 0.5f - fontSize * 1.4f);
        _noticeText.richText = false;
        _noticeText.text = "";
    }

    public void SetNoticeText(string message)
    {
        _noticeText.text = message;
    }

    public void SetNetworkStatusText(string message)
    {
        _networkStatusText.text = message;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
