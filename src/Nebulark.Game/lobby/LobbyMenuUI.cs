/*
 * Turns the sliding strip's position into the look of one menu button, and a click on it into a
 * page change. The button holds no selected state: a click only asks the panel to change focus,
 * and LateUpdate reads the strip afresh, so drags and slides restyle the button alike.
 */
using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// One button of the lobby's menu bar, belonging to the page at the same position. The button of
/// the page in view is full size with its highlight; the others shrink and lose it as their pages
/// move away.
/// </summary>
public sealed class LobbyMenuUI : Button
{
    public const float scalingDistance = 1200f;
    public const float smallestScale = 0.7f;
    public const float buttonWidth = 212f;

    readonly LobbyPanelUI _panel;
    public readonly Image _focusImage;
    public readonly Image _iconImage;
    public readonly Label _captionText;

    public LobbyMenuUI(UiSkin skin, Sprite icon, string caption, LobbyPanelUI panel)
    {
        _panel = panel;
        name = nameof(LobbyMenuUI);
        size = new Vector2(buttonWidth, LobbyPanelUI.menuBarHeight - 16f);
        color = Color.clear;
        _focusImage = AddChild(new Image(skin.glow)
        {
            name = "Focus",
            size = new Vector2(buttonWidth + 40f, LobbyPanelUI.menuBarHeight),
            color = new Color(110, 170, 255),
            blend = BlendMode.Additive,
            raycastTarget = false,
        });
        _iconImage = AddChild(new Image(icon) { name = "Icon", size = new Vector2(96f, 96f), localPosition = new Vector2(0f, -28f), raycastTarget = false });
        _captionText = AddChild(UiFactory.Text("Caption", 46f, UiSkin.windowTextColor));
        UiFactory.FitText(_captionText, caption, 46f, buttonWidth - 30f);
        _captionText.localPosition = new Vector2(0f, 56f);
        onClick += OnClick;
    }

    /// <summary>
    /// Sibling order is the only link to a page, so buttons must be added in page index order, with
    /// no other child before them in the layout.
    /// </summary>
    public int menuIndex => GetSiblingIndex();

    public void OnClick() => _panel.ChangeFocusPage(menuIndex);

    public override void LateUpdate(float deltaMs)
    {
        // With no page at this index, the button keeps its last scale and highlight.
        if (!BaseLobbyPageUI.instanceDic.TryGetValue(menuIndex, out BaseLobbyPageUI? page)) return;
        // The sum is the page's offset from the view, zero when it is in view. An offset of 600
        // either way gives d = 0.5, scale 0.85 and highlight alpha 0.5; from 1200 on, the clamp
        // holds 0.7 and 0.
        float d = Math.Clamp(MathF.Abs(_panel.scrollStrip.localPosition.X + page.localPosition.X) / scalingDistance, 0f, 1f);
        float scale = 1f + (smallestScale - 1f) * d;
        localScale = new Vector2(scale, scale);
        _focusImage.color = _focusImage.color.WithAlpha(1f - d);
    }
}
