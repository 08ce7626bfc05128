using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// One reward of the charge page: its icon, name and amount, and on the right either the button
/// that collects it, the time until it comes back, or (for the sponsored ones) a disabled face.
/// </summary>
public sealed class ChargeRewardCard : Node
{
    public const float width = 980f;
    public const float height = 270f;

    public readonly Label amountText;
    public readonly Button button;
    /// <summary>
    /// What stands in for the button while the reward cannot be had: the time until it comes back
    /// (a free reward), or a greyed face with that time or a not-ready note (a sponsored one).
    /// </summary>
    public readonly Node waitGO;
    public readonly Label waitText;

    public ChargeRewardCard(UiSkin skin, LobbyArt art, string nodeName, Sprite icon, string title, string buttonCaption, Color buttonColor, bool sponsored)
    {
        name = nodeName;
        size = new Vector2(width, height);
        LobbyWidgets.Card(this, art, "Back", Vector2.Zero, size);
        const float left = -width * 0.5f;
        AddChild(new Image(art.glow) { name = "IconGlow", size = new Vector2(230f, 230f), localPosition = new Vector2(left + 130f, 0f), color = new Color(255, 210, 120, 90), blend = BlendMode.Additive, raycastTarget = false });
        AddChild(new Image(icon) { name = "Icon", size = new Vector2(130f, 130f), localPosition = new Vector2(left + 130f, 0f), raycastTarget = false });
        Label titleText = UiFactory.LeftText(this, "Title", 52f, Color.white, new Vector2(left + 240f, -50f), 400f);
        UiFactory.FitText(titleText, title, 52f, 360f);
        amountText = UiFactory.LeftText(this, "Amount", 46f, UiSkin.goldTextColor, new Vector2(left + 240f, 40f), 400f);
        if (sponsored)
        {
            var tag = AddChild(UiFactory.Text("SponsorTag", 32f, LobbyWidgets.captionColor));
            tag.text = Localizable.instance.GetString("sponsorBreakTitle");
            tag.pivot = new Vector2(0f, 0.5f);
            tag.horizontalAlignment = HorizontalAlignment.Left;
            tag.size = new Vector2(400f, 44f);
            tag.localPosition = new Vector2(left + 240f, 100f);
        }

        var right = new Vector2(width * 0.5f - 190f, 0f);
        button = AddChild(UiFactory.TextButton(skin, "Button", buttonCaption, buttonColor, new Vector2(320f, 130f)));
        button.localPosition = right;
        button.label.fontSize = 44f;

        waitGO = AddChild(new Image(skin.button)
        {
            name = "Wait",
            sliced = true,
            size = new Vector2(320f, 130f),
            localPosition = right,
            color = sponsored ? new Color(70, 78, 100, 220) : Color.clear,
            raycastTarget = false,
        });
        waitGO.AddChild(new Image(art.clock) { name = "Clock", size = new Vector2(56f, 56f), localPosition = new Vector2(-110f, 0f), raycastTarget = false });
        waitText = LobbyWidgets.Text(waitGO, "Text", sponsored ? 40f : 54f, UiSkin.windowTextColor, new Vector2(30f, 0f));
        waitText.wrapWidth = 220f;
    }
}
