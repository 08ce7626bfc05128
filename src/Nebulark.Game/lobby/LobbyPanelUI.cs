using System.Numerics;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Ladder;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Os;
using Nebulark.Platform.Tweens;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// The lobby: a strip of pages side by side that the player swipes or moves with the menu bar (and
/// the arrow keys), under a bar that always shows the account's gold and tickets. A press that moves
/// the pointer more than <see cref="dragStartDistance"/> drags the strip; on release a quick flick
/// moves one page, anything slower settles on the page nearest the view.
/// </summary>
public sealed class LobbyPanelUI : BasePanelUI
{
    public static LobbyPanelUI? instance { get; private set; }

    public const float dragStartDistance = 10f;
    public const float snapSeconds = 0.5f;
    public const float topBarHeight = 150f;
    public const float menuBarHeight = 200f;

    /// <summary>
    /// The speed of a flick, in canvas units per second: half the width of the view. Measured on the
    /// canvas rather than in window pixels, so the same gesture flicks in every window size.
    /// </summary>
    public static float flickSpeed => Letterbox.referenceCanvasSize.X * 0.5f;

    /// <summary>
    /// Parent of the pages, and the one node that moves. A page placed at x 2160 is in view when
    /// the strip's x is -2160.
    /// </summary>
    public readonly Node scrollStrip;
    public readonly StackLayout _lobbyMenuLayout;
    public readonly Button _settingButton;
    public readonly Label _ticketText;
    public readonly Label _goldText;
    public readonly LobbyChargeUI chargePage;
    public readonly LobbyInventoryUI inventoryPage;
    public readonly LobbyHomeUI homePage;
    public readonly LobbyPlanetUI planetPage;
    public readonly LobbyGuildUI guildPage;

    /// <summary>
    /// Pointer x at the start of the press, in canvas units; null means that no press is in
    /// progress.
    /// </summary>
    public float? beginDragPointerX { get; private set; }
    /// <summary>
    /// Turns true once the press passes dragStartDistance and stays so until the press ends, even
    /// if the pointer returns to where it began.
    /// </summary>
    public bool dragging { get; private set; }
    public float beginDragScrollStripX { get; private set; }
    public double beginDragScrollTime { get; private set; }

    /// <summary>
    /// The account whose events this panel listens to, null while it listens to none. Keeping the
    /// object lets Hide unsubscribe from the same one that Show used, whatever
    /// AccountSaveData.instance holds by then.
    /// </summary>
    AccountSaveData? _subscribed;
    /// <summary>
    /// The latest slide. It is stopped before anything else moves the strip, or both would write
    /// its x.
    /// </summary>
    Tween? _stripTween;

    /// <param name="network">The network layer: the match data of a battle against the computer, the registration, the random source.</param>
    /// <param name="matchmaking">Finds the home page's battles against other players.</param>
    /// <param name="ladder">Fetches the player's standing for the home page.</param>
    /// <param name="openSettings">Opens the settings popup, the app's.</param>
    public LobbyPanelUI(UiSkin skin, LobbyArt art, BattleManager battle, NetworkManager network, Matchmaking matchmaking, LadderClient ladder, Action openSettings)
    {
        name = nameof(LobbyPanelUI);
        instance = this;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        root.AddChild(new Image(art.backdrop) { name = "Backdrop", pivot = Vector2.Zero, size = canvas, raycastTarget = false });

        scrollStrip = root.AddChild(new Node("ScrollStrip") { pivot = Vector2.Zero });
        chargePage = AddPage(new LobbyChargeUI(skin, art, network));
        inventoryPage = AddPage(new LobbyInventoryUI(skin, art));
        homePage = AddPage(new LobbyHomeUI(skin, art, battle, network, matchmaking, ladder));
        planetPage = AddPage(new LobbyPlanetUI(art));
        guildPage = AddPage(new LobbyGuildUI(art));

        // The bars sit over the strip, on shades that keep them readable over any page.
        root.AddChild(new Image(skin.shade) { name = "TopShade", pivot = Vector2.Zero, size = new Vector2(canvas.X, topBarHeight + 60f), raycastTarget = false });
        (_goldText, _) = AmountPill(skin, "Gold", skin.goldIcon, new Vector2(40f, 36f));
        (_ticketText, _) = AmountPill(skin, "Ticket", skin.ticketIcon, new Vector2(400f, 36f));
        // The settings: the versions, the volumes and the account's sign-in, sign-out and removal.
        _settingButton = root.AddChild(new Button(art.Get("ui_gear")) { name = "SettingButton", size = new Vector2(96f), localPosition = new Vector2(1008f, 80f) });
        _settingButton.onClick += openSettings;

        var menuBack = root.AddChild(new ColorRect(new Color(8, 12, 28, 235), new Vector2(canvas.X, menuBarHeight))
        {
            name = "MenuBar",
            pivot = Vector2.Zero,
            localPosition = new Vector2(0f, canvas.Y - menuBarHeight),
        });
        menuBack.AddChild(new ColorRect(new Color(120, 160, 255, 90), new Vector2(canvas.X, 3f)) { name = "Edge", pivot = Vector2.Zero, raycastTarget = false });
        _lobbyMenuLayout = menuBack.AddChild(new StackLayout
        {
            name = "Menu",
            axis = LayoutAxis.Horizontal,
            size = new Vector2(canvas.X, menuBarHeight),
            pivot = Vector2.Zero,
            mainAlignment = 0.5f,
        });
        Localizable strings = Localizable.instance;
        AddMenu(skin, art.menuCharge, strings.GetString("chargePageTitle"));
        AddMenu(skin, art.menuInventory, strings.GetString("inventoryPageTitle"));
        AddMenu(skin, art.menuHome, strings.GetString("homePageTitle"));
        AddMenu(skin, art.menuPlanet, strings.GetString("planetPageTitle"));
        AddMenu(skin, art.menuGuild, strings.GetString("guildPageTitle"));
        PutStripAt(homePage);
    }

    /// <summary>
    /// Places a page one canvas width further right per index: on a canvas 1080 wide, index 3 lies
    /// at x 3240. The menu buttons, the snapping and the slides all work from this position.
    /// </summary>
    T AddPage<T>(T page) where T : BaseLobbyPageUI
    {
        scrollStrip.AddChild(page);
        page.localPosition = new Vector2(page.pageIndex * Letterbox.referenceCanvasSize.X, 0f);
        page.Register();
        return page;
    }

    void AddMenu(UiSkin skin, Platform.Gfx.Sprite icon, string caption)
    {
        _lobbyMenuLayout.AddChild(new LobbyMenuUI(skin, icon, caption, this));
    }

    (Label text, Image pill) AmountPill(UiSkin skin, string nodeName, Platform.Gfx.Sprite icon, Vector2 topLeft)
    {
        var pill = root.AddChild(new Image(skin.panel)
        {
            name = nodeName + "Pill",
            sliced = true,
            pivot = Vector2.Zero,
            size = new Vector2(330f, 88f),
            localPosition = topLeft,
            raycastTarget = false,
        });
        pill.AddChild(new Image(icon) { name = "Icon", size = new Vector2(68f, 68f), localPosition = new Vector2(54f, 44f), raycastTarget = false });
        Label text = pill.AddChild(UiFactory.Text(nodeName + "Text", 50f, UiSkin.goldTextColor));
        // The text starts at x 100, right of the icon, and its 220 units end at 320, inside the
        // 330 wide pill.
        text.size = new Vector2(220f, 80f);
        text.pivot = new Vector2(0f, 0.5f);
        text.horizontalAlignment = HorizontalAlignment.Left;
        text.localPosition = new Vector2(100f, 44f);
        return (text, pill);
    }

    public override void Show()
    {
        base.Show();
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("계정 정보가 없어 로비를 열 수 없습니다");
        // Assigned before the handlers are called, since they read the amounts through it. Each is
        // called once by hand to show the current amount, as the events only report later changes.
        _subscribed = account;
        OnTicketChanged();
        account.onTicketChanged += OnTicketChanged;
        OnGoldChanged();
        account.onGoldChanged += OnGoldChanged;
        // The lobby always opens on the home page, with the strip there too.
        PutStripAt(homePage);
        // The focus is set before the pages are told of the opening, so they can already rely on
        // it in OnShowParentPanel.
        homePage.SetFocus();
        foreach (BaseLobbyPageUI page in BaseLobbyPageUI.instanceDic.Values)
            page.OnShowParentPanel();
    }

    public override void Hide()
    {
        base.Hide();
        // The check lets Hide run on a panel that was never shown.
        if (_subscribed != null)
        {
            _subscribed.onTicketChanged -= OnTicketChanged;
            _subscribed.onGoldChanged -= OnGoldChanged;
            _subscribed = null;
        }
        // Drops a press in progress, so that it is not taken for a release after the next opening.
        // The strip may stay between pages here, because Show puts it back on the home page.
        beginDragPointerX = null;
        dragging = false;
        foreach (BaseLobbyPageUI page in BaseLobbyPageUI.instanceDic.Values)
            page.OnHideParentPanel();
    }

    public void OnTicketChanged() => _ticketText.text = string.Format("{0:n0}", _subscribed?.ticket ?? 0);

    public void OnGoldChanged() => _goldText.text = string.Format("{0:n0}", _subscribed?.gold ?? 0);

    /// <summary>Focuses the page and slides the strip to it, unless it has the focus already.</summary>
    public void ChangeFocusPage(int pageIndex)
    {
        // An index without a page is ignored. The arrow keys rely on this when they ask for the
        // page before the first or after the last.
        if (!BaseLobbyPageUI.instanceDic.TryGetValue(pageIndex, out BaseLobbyPageUI? page)) return;
        if (BaseLobbyPageUI.focusInstance == page) return;
        page.SetFocus();
        SlideStripTo(page, Ease.InOutCubic);
    }

    public override void Update(float deltaMs)
    {
        if (!root.activeInHierarchy) return;
        HandleKeys();
        HandlePointer();
    }

    void HandleKeys()
    {
        // A popup on top has taken the back key already (it closes as its cancel would).
        if (BasePopupUI.GetShowCount() > 0) return;
        if (BackKey.down)
        {
            if (BaseLobbyPageUI.focusInstance == homePage)
                MessagePopupUI.instance?.Show(Localizable.instance.GetString("appQuitMessage"), okCallback: SystemServices.Quit, cancelCallback: () => { });
            else
                ChangeFocusPage(homePage.pageIndex);
            return;
        }
        int focused = BaseLobbyPageUI.focusInstance?.pageIndex ?? homePage.pageIndex;
        if (FrameInput.GetKeyDown(Key.Left)) ChangeFocusPage(focused - 1);
        else if (FrameInput.GetKeyDown(Key.Right)) ChangeFocusPage(focused + 1);
    }

    /// <summary>
    /// Follows one press across frames: the first held frame records the start, later ones move the
    /// strip once the threshold is passed, and the first frame without a pointer ends the press.
    /// </summary>
    void HandlePointer()
    {
        // While any popup is up the pointer is not read, which ends a press in progress.
        bool hasPointer = BasePopupUI.GetShowCount() == 0 && FrameInput.pointerHeld;
        if (hasPointer)
        {
            float x = CanvasToLocal(FrameInput.pointerPosition).X;
            if (beginDragPointerX is float beginX)
            {
                if (MathF.Abs(x - beginX) > dragStartDistance)
                {
                    dragging = true;
                    _stripTween?.Stop();
                    // The strip is placed from the recorded start rather than by adding steps, so
                    // no error builds up. With a press at 500 and the strip at -1080, a pointer at
                    // 495 moves nothing and one at 485 puts the strip at -1095.
                    scrollStrip.localPosition = new Vector2(x - beginX + beginDragScrollStripX, scrollStrip.localPosition.Y);
                }
            }
            else
            {
                beginDragPointerX = x;
                // A slide still running is not stopped by the press itself, only by passing the
                // threshold; the drag then continues from the x recorded here.
                beginDragScrollStripX = scrollStrip.localPosition.X;
                beginDragScrollTime = Time.realTime;
            }
            return;
        }
        if (beginDragPointerX == null) return;
        beginDragPointerX = null;
        // A press that never passed the threshold ends here, with the focus and the strip
        // untouched.
        if (!dragging) return;
        dragging = false;
        Release();
    }

    /// <summary>
    /// Chooses the page to settle on after a drag. The speed is the average over the whole press,
    /// including any time before the strip moved. On a canvas 1080 wide the limit is 540: moving
    /// 120 units in 0.2 seconds gives 600 and flicks, while the same distance in 0.5 seconds gives
    /// 240 and settles on the nearest page.
    /// </summary>
    void Release()
    {
        double elapsed = Time.realTime - beginDragScrollTime;
        float moved = scrollStrip.localPosition.X - beginDragScrollStripX;
        // With no time elapsed the distance itself stands in for the speed, which avoids a
        // division by zero.
        float speed = elapsed > 0 ? (float)(moved / elapsed) : moved;
        int k = BaseLobbyPageUI.focusInstance?.pageIndex ?? homePage.pageIndex;
        float half = flickSpeed;
        var pages = BaseLobbyPageUI.instanceDic;
        if (speed >= half && k > 0)
        {
            // A positive speed means the strip moved right, which brings the page before into
            // view.
            if (pages.TryGetValue(k - 1, out BaseLobbyPageUI? previous)) previous.SetFocus();
        }
        else if (speed <= -half && k < pages.Count)
        {
            // On the last page the lookup finds nothing, so the focus stays and the slide below
            // brings the strip back to it.
            if (pages.TryGetValue(k + 1, out BaseLobbyPageUI? next)) next.SetFocus();
        }
        else
        {
            NearestPage().SetFocus();
        }
        // Slides even when the focus has not changed. ChangeFocusPage would return early in that
        // case and leave the strip where the drag ended.
        if (BaseLobbyPageUI.focusInstance is BaseLobbyPageUI focused)
            SlideStripTo(focused, Ease.OutExpo);
    }

    /// <summary>The page whose left edge is nearest the view's; the first on a tie.</summary>
    BaseLobbyPageUI NearestPage()
    {
        BaseLobbyPageUI? best = null;
        float bestDistance = float.MaxValue;
        foreach (BaseLobbyPageUI page in BaseLobbyPageUI.instanceDic.Values)
        {
            // With the strip at -1500, a page at 1080 is 420 away and one at 2160 is 660 away, so
            // the first is chosen.
            float distance = MathF.Abs(scrollStrip.localPosition.X + page.localPosition.X);
            if (distance < bestDistance)
            {
                best = page;
                bestDistance = distance;
            }
        }
        return best ?? homePage;
    }

    void SlideStripTo(BaseLobbyPageUI page, Ease ease)
    {
        _stripTween?.Stop();
        _stripTween = Tween.MoveX(scrollStrip, -page.localPosition.X, snapSeconds).SetEase(ease).SetUpdate(realTime: true);
    }

    /// <summary>
    /// Jumps without a slide. The running tween is stopped first, or it would pull the strip away
    /// again.
    /// </summary>
    void PutStripAt(BaseLobbyPageUI page)
    {
        _stripTween?.Stop();
        scrollStrip.localPosition = new Vector2(-page.localPosition.X, 0f);
    }

    public override void OnDestroy()
    {
        // Covers a panel destroyed while shown. Otherwise the account would keep a reference to it
        // and go on calling its handlers.
        if (_subscribed != null)
        {
            _subscribed.onTicketChanged -= OnTicketChanged;
            _subscribed.onGoldChanged -= OnGoldChanged;
        }
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
