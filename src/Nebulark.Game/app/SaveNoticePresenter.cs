using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.App;

/// <summary>
/// Shows the notices about the stored records in the message popup, one at a time, each once: those
/// raised before the first scene existed (an unreadable file found at start-up) and those raised
/// later (a failed settings save). A notice waits while the popup is busy with another message.
/// </summary>
public sealed class SaveNoticePresenter : Node
{
    readonly MessagePopupUI _popup;

    public SaveNoticePresenter(MessagePopupUI popup) : base(nameof(SaveNoticePresenter))
    {
        _popup = popup;
    }

    public override void Update(float deltaMs)
    {
        if (_popup.isShowPopup || !SaveNotices.TryTake(out SaveNotice notice))
            return;
        _popup.Show(Text(notice), okCallback: static () => { });
    }

    public static string Text(SaveNotice notice)
    {
        Localizable strings = Localizable.instance;
        return notice.kind switch
        {
            SaveNoticeKind.UnreadableAccount or SaveNoticeKind.UnreadableCloudAccount =>
                string.Format(strings.GetString("unreadableAccountMessage"), notice.detail),
            SaveNoticeKind.UnreadableDeviceSettings =>
                string.Format(strings.GetString("unreadableDeviceSettingsMessage"), notice.detail),
            SaveNoticeKind.DeviceSaveFailed =>
                strings.GetString("writeDeviceSettingsFailedMessage") + "\n\nerror:" + notice.detail,
            _ => throw new ArgumentOutOfRangeException(nameof(notice), notice.kind, "unknown save notice"),
        };
    }
}
