/*
 * Builds the lobby's item shop and changes what the account owns and wears. The constructor lays
 * out the tabs, the empty grid and the info card; Start adds a cell per item and opens the first
 * tab. The cells and the current selection are shared through LobbyInventoryItemUI's static
 * instanceDic and selectedInstance, which the info card, buying and equipping read. A purchase or
 * an equip changes the account first, then saves it, and the page is redrawn from the save's
 * callback.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// Where ships and backdrops are bought with gold and equipped: a tab per kind of item, a grid of
/// the items of the open tab, and the selected item's picture, name and price with the buy, equip
/// or equipped face. Buying equips the item at once. The equipped ship is the one the next battle
/// flies and gives the account its gold bonus.
/// </summary>
public sealed class LobbyInventoryUI : BaseLobbyPageUI
{
    public static LobbyInventoryUI? instance { get; private set; }

    readonly LobbyArt _art;
    public readonly Button _shipTabButton;
    public readonly Button _backgroundTabButton;
    public readonly Node _shipTabFocusGO;
    public readonly Node _backgroundTabFocusGO;
    public readonly GridLayout _scrollContentsGO;
    public readonly Image _iconImage;
    public readonly Label _nameText;
    public readonly Label _bonusText;
    public readonly Node _priceGO;
    public readonly Label _priceText;
    public readonly Button _buyGO;
    static readonly Color unaffordableColor = new(110, 116, 130);
    public readonly Button _equipGO;
    public readonly Node _equippedGO;

    /// <summary>
    /// Decides which cells are shown and also which of the account's two equipped slots Equip
    /// writes, so it has to agree with the type of the item being equipped.
    /// </summary>
    public AccountItemType currentTabAccountItemType { get; private set; } = AccountItemType.Ship;

    public LobbyInventoryUI(UiSkin skin, LobbyArt art)
    {
        name = nameof(LobbyInventoryUI);
        instance = this;
        _art = art;
        Localizable strings = Localizable.instance;
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        LobbyWidgets.PageTitle(this, strings.GetString("inventoryPageTitle"));

        (_shipTabButton, _shipTabFocusGO) = Tab(skin, "ShipTab", strings.GetString("shipLabel"), new Vector2(cx - 245f, 390f));
        (_backgroundTabButton, _backgroundTabFocusGO) = Tab(skin, "BackgroundTab", strings.GetString("backgroundLabel"), new Vector2(cx + 245f, 390f));
        _shipTabButton.onClick += OnShipTabClick;
        _backgroundTabButton.onClick += OnBackgroundTabClick;

        // The pivot at the top edge pins the grid to height 500, so further rows grow downwards.
        // The info card is centred at 1200 and 640 high, so it begins at 880, which leaves 380
        // units for the rows.
        _scrollContentsGO = AddChild(new GridLayout
        {
            name = "Items",
            columns = 4,
            cellSize = new Vector2(LobbyInventoryItemUI.cellSize, LobbyInventoryItemUI.cellSize),
            spacing = new Vector2(24f, 24f),
            size = new Vector2(1000f, LobbyInventoryItemUI.cellSize),
            pivot = new Vector2(0.5f, 0f),
            localPosition = new Vector2(cx, 500f),
        });

        const float infoY = 1200f;
        LobbyWidgets.Card(this, art, "InfoCard", new Vector2(cx, infoY), new Vector2(1000f, 640f));
        AddChild(new Image(art.glow) { name = "IconGlow", size = new Vector2(520f, 520f), localPosition = new Vector2(cx - 250f, infoY), color = new Color(90, 150, 255, 130), blend = Platform.Gfx.BlendMode.Additive, raycastTarget = false });
        _iconImage = AddChild(new Image { name = "Icon", size = new Vector2(340f, 340f), localPosition = new Vector2(cx - 250f, infoY), raycastTarget = false });
        // Centre of the text column beside the picture. The wrap width of 440 keeps the name and
        // bonus between 520 and 960.
        const float right = 740f;
        _nameText = LobbyWidgets.Text(this, "Name", 60f, Color.white, new Vector2(right, infoY - 190f));
        _nameText.wrapWidth = 440f;
        // What a purchase is for: a ship's gold bonus on every battle.
        _bonusText = LobbyWidgets.Text(this, "Bonus", 42f, LobbyWidgets.captionColor, new Vector2(right, infoY - 100f));
        _bonusText.wrapWidth = 440f;

        _priceGO = AddChild(new Node("Price") { localPosition = new Vector2(right, infoY - 10f) });
        _priceGO.AddChild(new Image(skin.goldIcon) { name = "Icon", size = new Vector2(64f, 64f), localPosition = new Vector2(-110f, 0f), raycastTarget = false });
        _priceText = LobbyWidgets.Text(_priceGO, "Text", 56f, UiSkin.goldTextColor, new Vector2(20f, 0f));

        // The buy button, the equip button and the equipped mark all sit at the same spot, and
        // RefreshSelectItemInfo shows exactly one of them. Move them together.
        _buyGO = AddChild(UiFactory.TextButton(skin, "BuyButton", strings.GetString("buyButtonLabel"), UiSkin.adButtonColor, new Vector2(360f, 130f)));
        _buyGO.localPosition = new Vector2(right, infoY + 140f);
        _buyGO.onClick += OnBuyClick;
        _equipGO = AddChild(UiFactory.TextButton(skin, "EquipButton", strings.GetString("equipButtonLabel"), UiSkin.okButtonColor, new Vector2(360f, 130f)));
        _equipGO.localPosition = new Vector2(right, infoY + 140f);
        _equipGO.onClick += OnEquipClick;
        _equippedGO = AddChild(new Node("Equipped") { localPosition = new Vector2(right, infoY + 140f) });
        _equippedGO.AddChild(new Image(art.check) { name = "Check", size = new Vector2(64f, 64f), localPosition = new Vector2(-130f, 0f), color = LobbyWidgets.xpBarColor, raycastTarget = false });
        LobbyWidgets.Text(_equippedGO, "Text", 52f, LobbyWidgets.xpBarColor, new Vector2(30f, 0f), strings.GetString("equippedLabel"));

        _skin = skin;
    }

    /// <summary>
    /// Kept because the cells are built in Start, after the constructor's parameter is gone.
    /// </summary>
    readonly UiSkin _skin;

    /// <summary>
    /// The cells are made once, when the page is first active, and live as long as the lobby: by then
    /// the intro has put the account in place (a signed-in player's is the cloud one, read after the
    /// lobby was built), so they show what this player owns and has equipped.
    /// </summary>
    public override void Start()
    {
        base.Start();
        foreach (AccountItemStaticData row in AccountSaveData.staticData.accountItemStaticDataList)
            _scrollContentsGO.AddChild(new LobbyInventoryItemUI(_skin, _art, this)).Init(row.accountItemId);
        // Must follow the loop: it filters the cells and selects the equipped one through
        // instanceDic, so the cells have to exist by then.
        RefreshScrollRect();
    }

    (Button tab, Node focus) Tab(UiSkin skin, string nodeName, string caption, Vector2 position)
    {
        Button tab = AddChild(UiFactory.TextButton(skin, nodeName, caption, new Color(40, 52, 90), new Vector2(460f, 110f)));
        tab.localPosition = position;
        // The bar hangs just under its tab: the button reaches 55 below its centre, and the bar, 8
        // high and centred at 62, runs from 58 to 66. As a child of the tab it moves with it, and
        // RefreshScrollRect switches it on or off.
        Node focus = tab.AddChild(new ColorRect(UiSkin.okButtonColor, new Vector2(400f, 8f)) { name = "Focus", localPosition = new Vector2(0f, 62f), raycastTarget = false });
        return (tab, focus);
    }

    public void OnShipTabClick() => OpenTab(AccountItemType.Ship);

    public void OnBackgroundTabClick() => OpenTab(AccountItemType.Background);

    void OpenTab(AccountItemType type)
    {
        // A click on the tab already open changes nothing, so the player's selection stays instead
        // of jumping back to the equipped item.
        if (currentTabAccountItemType == type) return;
        currentTabAccountItemType = type;
        RefreshScrollRect();
    }

    /// <summary>Shows the open tab's cells and selects its equipped item.</summary>
    public void RefreshScrollRect()
    {
        _shipTabFocusGO.SetActive(currentTabAccountItemType == AccountItemType.Ship);
        _backgroundTabFocusGO.SetActive(currentTabAccountItemType == AccountItemType.Background);
        foreach (LobbyInventoryItemUI cell in LobbyInventoryItemUI.instanceDic.Values)
            cell.SetActive(cell.accountItemType == currentTabAccountItemType);
        // Comes after the loop, so the grid is laid out with the cells' final active states for
        // this tab.
        _scrollContentsGO.Rebuild();
        AccountSaveData account = RequiredAccount();
        string? equipped = currentTabAccountItemType == AccountItemType.Ship ? account.pickedShipItemId : account.pickedBackgroundItemId;
        // An account may have nothing equipped of this kind, or an id that has no cell; neither
        // throws, and no cell is selected here.
        if (equipped != null && LobbyInventoryItemUI.instanceDic.TryGetValue(equipped, out LobbyInventoryItemUI? cell2))
            cell2.Select();
    }

    /// <summary>
    /// Fills the info card from the selected cell and the account, and leaves it as it is when
    /// nothing is selected. It only reads, so it can be called again after any change to gold,
    /// ownership or equipment.
    /// </summary>
    public void RefreshSelectItemInfo()
    {
        if (LobbyInventoryItemUI.selectedInstance is not LobbyInventoryItemUI selected) return;
        string id = selected.accountItemId;
        AccountItemStaticData row = AccountSaveData.staticData.accountItemStaticDataDic[id];
        AccountSaveData account = RequiredAccount();
        _iconImage.sprite = _art.Get(row.portrait);
        // A backdrop keeps its proportions at a height of 340: a sprite of 540 by 960 becomes
        // 191.25 by 340. Ships, and a backdrop without a sprite, get a square of 340.
        _iconImage.size = row.accountItemType == AccountItemType.Background && _iconImage.sprite is { } sky
            ? new Vector2(340f * sky.size.X / sky.size.Y, 340f)
            : new Vector2(340f, 340f);
        _nameText.text = Localizable.instance.GetString(id + ".name");
        _priceText.text = string.Format("{0:n0}", row.price);
        _bonusText.SetActive(row.accountItemType == AccountItemType.Ship);
        _bonusText.text = row.goldBonusPercent <= 0
            ? Localizable.instance.GetString("goldBonusPercentZero")
            : string.Format("{0} +{1}%", Localizable.instance.GetString("goldBonusPercent"), row.goldBonusPercent);
        bool owned = account.inventoryItemList.Contains(id);
        // Compared with both equipped slots, so the check needs no look at the item's type.
        bool equipped = id == account.pickedBackgroundItemId || id == account.pickedShipItemId;
        _priceGO.SetActive(!owned);
        _buyGO.SetActive(!owned);
        // Short of gold the button looks off; a click on it still says why.
        _buyGO.color = account.gold >= row.price ? UiSkin.adButtonColor : unaffordableColor;
        // Not owned shows the price and the buy button, owned but not worn shows the equip button,
        // and owned and worn shows the mark. The conditions exclude each other, so the faces
        // sharing this spot never overlap.
        _equipGO.SetActive(owned && !equipped);
        _equippedGO.SetActive(owned && equipped);
    }

    /// <summary>
    /// Asks before buying. The id, price and name are read now and carried into the confirm
    /// callback, so the item charged and added is the one named in the message, even if the
    /// selection has changed since.
    /// </summary>
    public void OnBuyClick()
    {
        if (LobbyInventoryItemUI.selectedInstance is not LobbyInventoryItemUI selected) return;
        string id = selected.accountItemId;
        int price = AccountSaveData.staticData.accountItemStaticDataDic[id].price;
        AccountSaveData account = RequiredAccount();
        // Gold equal to the price is enough: 500 gold buys an item at 500 and leaves 0.
        if (account.gold < price)
        {
            MessagePopupUI.instance?.Show(Localizable.instance.GetString("notEnoughGoldMessage"), okCallback: () => { });
            return;
        }
        Localizable strings = Localizable.instance;
        string itemName = strings.GetString(id + ".name");
        MessagePopupUI.instance?.Show(string.Format(strings.GetString("buyConfirmMessage"), itemName, price),
            okCallback: () => Buy(account, id, price, itemName), cancelCallback: () => { });
    }

    /// <summary>
    /// Takes the gold, adds the item and equips it before saving, so a single save holds all three
    /// changes. The redraw and the bought message wait for the save's callback, while the analytics
    /// event is sent without waiting for it.
    /// </summary>
    void Buy(AccountSaveData account, string id, int price, string itemName)
    {
        account.gold -= price;
        account.inventoryItemList.Add(id);
        Equip(account, id);
        AccountSaveData.Save(() =>
        {
            RefreshAll();
            MessagePopupUI.instance?.Show(string.Format(Localizable.instance.GetString("boughtMessage"), itemName), okCallback: () => { });
        });
        Analytics.LogEvent("LobbyInventoryUI.OnBuyClick", "accountItemId", id);
    }

    /// <summary>
    /// Does not check ownership itself; it relies on RefreshSelectItemInfo showing the equip button
    /// only for an item that is owned and not yet worn.
    /// </summary>
    public void OnEquipClick()
    {
        if (LobbyInventoryItemUI.selectedInstance is not LobbyInventoryItemUI selected) return;
        string id = selected.accountItemId;
        Equip(RequiredAccount(), id);
        AccountSaveData.Save(RefreshAll);
        Analytics.LogEvent("LobbyInventoryUI.OnEquipClick", "accountItemId", id);
    }

    /// <summary>
    /// Writes the slot of the open tab and leaves the other alone, so a new ship does not take off
    /// the backdrop. It does not save; both callers do that afterwards.
    /// </summary>
    void Equip(AccountSaveData account, string id)
    {
        if (currentTabAccountItemType == AccountItemType.Ship)
            account.pickedShipItemId = id;
        else
            account.pickedBackgroundItemId = id;
    }

    /// <summary>
    /// Goes through every cell, not just the selected one, because equipping an item also changes
    /// the state of the one worn before.
    /// </summary>
    void RefreshAll()
    {
        RefreshSelectItemInfo();
        foreach (LobbyInventoryItemUI cell in LobbyInventoryItemUI.instanceDic.Values)
            cell.Refresh();
    }

    /// <summary>
    /// Fetched anew for each action rather than kept in a field, so the page follows
    /// AccountSaveData.instance if it is replaced. A missing account stops the action with an
    /// exception.
    /// </summary>
    static AccountSaveData RequiredAccount() => AccountSaveData.instance
        ?? throw new InvalidOperationException("계정 정보가 없습니다");

    /// <summary>
    /// Clears the static reference only if it is still this page, so a newer page's reference
    /// survives the old one's destruction.
    /// </summary>
    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
