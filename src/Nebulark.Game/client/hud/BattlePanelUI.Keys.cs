using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Hud;

// The keyboard in a battle: 1 to 4 press the card buttons and S the ship button, each exactly as a
// click at the button would (so a covered or hidden button refuses the key as it refuses a click),
// and P pauses a battle against the computer behind a dimmed field that takes every touch.
public sealed partial class BattlePanelUI
{
    static readonly Key[] cardKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4 };

    /// <summary>Covers the whole canvas while the battle is paused; it takes the touches so nothing below is pressed.</summary>
    public Node _pauseOverlay = null!;
    public OutlinedLabel _pausedText = null!;

    void BuildPauseOverlay(Localizable strings)
    {
        Vector2 canvas = Letterbox.referenceCanvasSize;
        _pauseOverlay = root.AddChild(new Node("PauseOverlay") { size = canvas, pivot = Vector2.Zero, raycastTarget = true });
        _pauseOverlay.AddChild(new Image { name = "Dim", size = canvas, pivot = Vector2.Zero, color = new Color(0, 0, 0, 150), raycastTarget = false });
        _pausedText = _pauseOverlay.AddChild(new OutlinedLabel("PausedText", 96f, Color.white) { localPosition = canvas * 0.5f, outlineWidth = 0.08f });
        // The first line is the word, the rest the way on, in a smaller size.
        string[] lines = strings.GetString("pausedMessage").Split('\n', 2);
        _pausedText.text = lines.Length == 2 ? $"{lines[0]}\n<size=50%>{lines[1]}</size>" : lines[0];
        _pauseOverlay.SetActive(false);
    }

    void HandleKeys()
    {
        if (_driver == null || session == null) return;
        // Under the battle menu the menu holds the pause; P waits until it is closed.
        bool menuOpen = BattleSettingPopupUI.instance is { isShowPopup: true };
        if (!menuOpen && FrameInput.GetKeyDown(Key.P)) _driver.SetPaused(!_driver.isPaused);
        _pauseOverlay.SetActive(_driver.isPaused && !menuOpen);
        if (_driver.isPaused) return;
        for (int i = 0; i < cardKeys.Length && i < planetUpgradeButtonList.Count; i++)
        {
            if (FrameInput.GetKeyDown(cardKeys[i])) PressLikeAClick(planetUpgradeButtonList[i].face);
        }
        if (FrameInput.GetKeyDown(Key.S)) PressLikeAClick(shipUpgradeButton.face);
    }

    /// <summary>Clicks the button when a click at its middle would reach it: it is shown and nothing (a popup, the pause) covers it.</summary>
    static void PressLikeAClick(Button button)
    {
        if (!button.activeInHierarchy || button.scene is not { } scene) return;
        for (Node? hit = scene.HitTest(button.canvasRect.center); hit != null; hit = hit.parent)
        {
            if (hit == button)
            {
                button.Click();
                return;
            }
        }
    }
}
