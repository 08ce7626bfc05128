using System.Collections;
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>The wait indicator: a dimmed screen with a spinner, shown while the game waits for a save, a request or an ad.</summary>
public sealed class LoadingPopupUI : BasePopupUI
{
    public static LoadingPopupUI? instance { get; private set; }

    /// <summary>Real seconds between two frames of the spinner, whatever the game's time scale.</summary>
    const float frameSeconds = 0.05f;

    public readonly Image _loadingImage;
    public readonly Sprite[] _loadingSpriteArray;
    public readonly Label _loadingText;

    Routine? _animation;

    public LoadingPopupUI(UiSkin skin) : this(skin.loadingFrames)
    {
    }

    public LoadingPopupUI(Sprite[] loadingSpriteArray)
    {
        if (loadingSpriteArray.Length == 0)
            throw new ArgumentException("the loading animation needs at least one picture", nameof(loadingSpriteArray));
        instance = this;
        _loadingSpriteArray = loadingSpriteArray;
        root.AddChild(UiFactory.Dimmer(110));
        _loadingImage = root.AddChild(new Image(loadingSpriteArray[0])
        {
            name = "LoadingImage",
            size = new Vector2(200f, 200f),
            localPosition = UiFactory.canvasCenter,
            raycastTarget = false,
        });
        _loadingText = root.AddChild(UiFactory.Text("LoadingText", 40f, UiSkin.windowTextColor));
        _loadingText.text = Localizable.instance.GetString("loadingLabel");
        _loadingText.localPosition = UiFactory.canvasCenter + new Vector2(0f, 150f);
    }

    public void Show()
    {
        if (isShowPopup)
        {
            Log.Error("이미 LoadingPopupUI를 출력되고 있습니다.");
            return;
        }
        SetShown(true);
        // A hide and a new show within one frame period would otherwise leave two animations running.
        StopRoutine(_animation);
        _animation = StartRoutine(Animate());
    }

    public void Hide()
    {
        SetShown(false);
    }

    IEnumerator Animate()
    {
        int i = 0;
        while (isShowPopup)
        {
            _loadingImage.sprite = _loadingSpriteArray[i];
            i = (i + 1) % _loadingSpriteArray.Length;
            yield return new WaitRealSeconds(frameSeconds);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
