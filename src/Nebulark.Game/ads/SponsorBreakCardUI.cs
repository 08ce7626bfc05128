using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ads;

/// <summary>
/// The desktop's rewarded ad: a full-window sponsor card with a short countdown in real time. When the
/// count runs out the break is watched (<see cref="onFinished"/> with true); the close button ends it
/// early (false), and so does the back key. <see cref="Cancel"/> takes it down without a word.
/// </summary>
public sealed class SponsorBreakCardUI : BasePopupUI
{
    public const float defaultCountdownSeconds = 5f;

    const float barWidth = 760f;
    const float orbitRadius = 340f;

    static readonly Vector2 heroCenter = new(Letterbox.referenceCanvasSize.X * 0.5f, 720f);

    public readonly float countdownSeconds;
    public readonly Image _backdrop;
    public readonly Image _heroImage;
    public readonly Image _heroShip;
    public readonly Image _heroGlow;
    public readonly Label _sponsorNameText;
    public readonly Label _sloganText;
    public readonly Label _countdownText;
    public readonly ColorRect _barFill;
    public readonly Button _closeButton;

    /// <summary>The placement and whether the break was watched to the end.</summary>
    public event Action<string, bool>? onFinished;

    public string? placementId { get; private set; }

    /// <summary>Real seconds the card has been up.</summary>
    public float elapsedSeconds { get; private set; }

    public SponsorBreakCardUI(UiSkin skin, float countdownSeconds_ = defaultCountdownSeconds)
    {
        name = nameof(SponsorBreakCardUI);
        countdownSeconds = countdownSeconds_;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        Localizable strings = Localizable.instance;

        _backdrop = root.AddChild(new Image(GameArt.atlas.GetSprite("bg02")) { name = "Backdrop", pivot = Vector2.Zero, size = canvas });
        root.AddChild(new ColorRect(new Color(4, 6, 18, 120), canvas) { name = "Dim", pivot = Vector2.Zero, raycastTarget = false });

        Label tag = root.AddChild(UiFactory.Text("Tag", 44f, UiSkin.goldTextColor));
        tag.text = strings.GetString("sponsorBreakTitle");
        tag.localPosition = new Vector2(canvas.X * 0.5f, 150f);

        _heroGlow = root.AddChild(new Image(GameArt.atlas.GetSprite("fx_glow"))
        {
            name = "HeroGlow",
            size = new Vector2(900f, 900f),
            localPosition = heroCenter,
            blend = BlendMode.Additive,
            raycastTarget = false,
        });
        _heroImage = root.AddChild(new Image { name = "Hero", size = new Vector2(600f, 600f), localPosition = heroCenter, raycastTarget = false });
        _heroShip = root.AddChild(new Image { name = "HeroShip", size = new Vector2(160f, 160f), raycastTarget = false });

        _sponsorNameText = root.AddChild(UiFactory.Text("SponsorName", 96f, Color.white));
        _sponsorNameText.localPosition = new Vector2(canvas.X * 0.5f, 1130f);
        _sloganText = root.AddChild(UiFactory.Text("Slogan", 52f, UiSkin.windowTextColor));
        _sloganText.wrapWidth = 900f;
        _sloganText.localPosition = new Vector2(canvas.X * 0.5f, 1260f);

        Label hint = root.AddChild(UiFactory.Text("Hint", 40f, new Color(190, 200, 230)));
        hint.text = strings.GetString("sponsorBreakHint");
        hint.wrapWidth = 900f;
        hint.localPosition = new Vector2(canvas.X * 0.5f, 1560f);

        var barBack = root.AddChild(new ColorRect(new Color(255, 255, 255, 40), new Vector2(barWidth, 24f))
        {
            name = "BarBack",
            localPosition = new Vector2(canvas.X * 0.5f, 1680f),
            raycastTarget = false,
        });
        _barFill = barBack.AddChild(new ColorRect(UiSkin.adButtonColor, new Vector2(0f, 24f))
        {
            name = "BarFill",
            pivot = new Vector2(0f, 0.5f),
            localPosition = new Vector2(-barWidth * 0.5f, 0f),
            raycastTarget = false,
        });
        _countdownText = root.AddChild(UiFactory.Text("Countdown", 56f, Color.white));
        _countdownText.localPosition = new Vector2(canvas.X * 0.5f, 1760f);

        _closeButton = root.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("closeButtonLabel"), UiSkin.cancelButtonColor, new Vector2(240f, 96f)));
        _closeButton.label.fontSize = 40f;
        _closeButton.localPosition = new Vector2(canvas.X - 160f, 110f);
        _closeButton.onClick += OnCloseButtonClick;
    }

    /// <summary>Puts the card up for a placement and starts the count.</summary>
    public void Open(string placementId_)
    {
        placementId = placementId_;
        elapsedSeconds = 0f;
        bool ticket = placementId_ == AdPlacement.ticket;
        Localizable strings = Localizable.instance;
        _sponsorNameText.text = strings.GetString(ticket ? "sponsorTicketName" : "sponsorGoldName");
        _sloganText.text = strings.GetString(ticket ? "sponsorTicketSlogan" : "sponsorGoldSlogan");
        // The sponsor's world with one of its ships in orbit around it.
        _heroImage.sprite = GameArt.atlas.GetSprite(ticket ? "planet_ocean" : "planet_desert");
        _heroShip.sprite = GameArt.atlas.GetSprite(ticket ? "ship03" : "ship02");
        _heroGlow.color = (ticket ? new Color(90, 170, 255) : new Color(255, 190, 70)).WithAlpha(0.6f);
        SetShown(true);
        ShowProgress();
        PlaceShip();
    }

    /// <summary>Takes the card down without a result.</summary>
    public void Cancel()
    {
        SetShown(false);
        placementId = null;
    }

    public void OnCloseButtonClick() => End(watched: false);

    /// <summary>The back key closes the break like its close button.</summary>
    public override void OnBackKey() => End(watched: false);

    public override void Update(float deltaMs)
    {
        if (!isShowPopup) return;
        elapsedSeconds += Time.realDeltaTime;
        if (elapsedSeconds >= countdownSeconds)
        {
            End(watched: true);
            return;
        }
        ShowProgress();
        PlaceShip();
    }

    /// <summary>The ship flies a tilted orbit, nose along its path, passing behind the world at the top.</summary>
    void PlaceShip()
    {
        float a = elapsedSeconds * 1.1f;
        var offset = new Vector2(MathF.Cos(a) * orbitRadius, MathF.Sin(a) * orbitRadius * 0.35f);
        _heroShip.localPosition = heroCenter + offset;
        var velocity = new Vector2(-MathF.Sin(a), MathF.Cos(a) * 0.35f);
        // Ship art points up; rotation is counted counter-clockwise on the canvas.
        _heroShip.localRotation = -MathF.Atan2(velocity.X, -velocity.Y) * 180f / MathF.PI;
        bool behind = offset.Y < 0f;
        _heroShip.SetSiblingIndex(_heroImage.GetSiblingIndex() + (behind ? 0 : 1));
        _heroShip.localScale = new Vector2(behind ? 0.8f : 1f);
    }

    void ShowProgress()
    {
        float remaining = MathF.Max(0f, countdownSeconds - elapsedSeconds);
        _countdownText.text = string.Format(Localizable.instance.GetString("sponsorBreakRewardIn"), (int)MathF.Ceiling(remaining));
        _barFill.size = new Vector2(barWidth * Math.Clamp(elapsedSeconds / countdownSeconds, 0f, 1f), _barFill.size.Y);
    }

    void End(bool watched)
    {
        string? placement = placementId;
        Cancel();
        if (placement != null)
            onFinished?.Invoke(placement, watched);
    }
}
