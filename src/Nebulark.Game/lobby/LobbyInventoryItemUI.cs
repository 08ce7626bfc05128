/*
 * Draws one inventory item as a clickable cell and keeps track of which cell is selected. After
 * construction a cell must be given its item once through Init, which enters it in the shared
 * instanceDic, and Refresh then derives its marks from the account. A click runs Select, which
 * moves the shared selection, refreshes all registered cells and lets the page update its item
 * details. Selecting does not equip the item; the account's picked ids are only read here.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>One item of the inventory grid: its picture, a frame while selected, a check while equipped and a padlock while not owned.</summary>
public sealed class LobbyInventoryItemUI : Button
{
    public const float cellSize = 220f;

    /// <summary>The cells by item id, in creation order.</summary>
    public static readonly OrderedDictionary<string, LobbyInventoryItemUI> instanceDic = new();

    /// <summary>
    /// Shared by all cells, so at most one is selected at a time, across ships and backdrops alike.
    /// </summary>
    public static LobbyInventoryItemUI? selectedInstance { get; private set; }

    readonly LobbyInventoryUI _page;
    readonly LobbyArt _art;
    public readonly Image _iconImage;
    public readonly Image _pickedImage;
    public readonly Image _selectedImage;
    public readonly Node _notHaveImage;

    public string accountItemId { get; private set; } = "";
    public AccountItemType accountItemType { get; private set; }
    public bool picked { get; private set; }
    public bool had { get; private set; }

    public LobbyInventoryItemUI(UiSkin skin, LobbyArt art, LobbyInventoryUI page) : base(art.card)
    {
        name = nameof(LobbyInventoryItemUI);
        _page = page;
        _art = art;
        sliced = true;
        size = new Vector2(cellSize, cellSize);
        _selectedImage = AddChild(new Image(art.glow) { name = "Selected", size = new Vector2(cellSize + 90f, cellSize + 90f), color = new Color(110, 190, 255, 200), blend = BlendMode.Additive, raycastTarget = false });
        _iconImage = AddChild(new Image { name = "Icon", size = new Vector2(170f, 170f), raycastTarget = false });
        _notHaveImage = AddChild(new ColorRect(new Color(6, 8, 20, 150), new Vector2(cellSize - 12f, cellSize - 12f)) { name = "NotHave", raycastTarget = false });
        _notHaveImage.AddChild(new Image(art.padlock) { name = "Padlock", size = new Vector2(84f, 84f), localPosition = new Vector2(60f, 60f), raycastTarget = false });
        _pickedImage = AddChild(new Image(art.check) { name = "Picked", size = new Vector2(64f, 64f), localPosition = new Vector2(-cellSize * 0.5f + 40f, -cellSize * 0.5f + 40f), color = LobbyWidgets.xpBarColor, raycastTarget = false });
        onClick += OnClick;
    }

    /// <summary>
    /// Call once per cell and with an id not yet registered, as Add throws on a duplicate.
    /// </summary>
    public void Init(string accountItemId_)
    {
        accountItemId = accountItemId_;
        name = "Item_" + accountItemId_;
        instanceDic.Add(accountItemId_, this);
        AccountSaveData account = RequiredAccount();
        // An equipped item selects its cell; with both a ship and a backdrop equipped, the one
        // initialised last keeps the selection.
        if (accountItemId_ == account.pickedShipItemId || accountItemId_ == account.pickedBackgroundItemId)
            selectedInstance = this;
        AccountItemStaticData row = AccountSaveData.staticData.accountItemStaticDataDic[accountItemId_];
        accountItemType = row.accountItemType;
        // A backdrop of 1080 by 1920, for example, gets an icon about 95.6 wide and 170 high in
        // the next step.
        _iconImage.sprite = _art.Get(row.portrait);
        // A backdrop is a tall picture: shown in its own proportions inside the square cell.
        if (accountItemType == AccountItemType.Background && _iconImage.sprite is Sprite sky)
            _iconImage.size = new Vector2(170f * sky.size.X / sky.size.Y, 170f);
        Refresh();
    }

    /// <summary>
    /// Reads everything anew from the account, so it must run again whenever the equipped items,
    /// the inventory or the selection change.
    /// </summary>
    public void Refresh()
    {
        AccountSaveData account = RequiredAccount();
        picked = accountItemId == account.pickedBackgroundItemId || accountItemId == account.pickedShipItemId;
        had = account.inventoryItemList.Contains(accountItemId);
        _pickedImage.SetActive(picked);
        _selectedImage.SetActive(selectedInstance == this);
        _notHaveImage.SetActive(!had);
    }

    public void OnClick() => Select();

    public void Select()
    {
        selectedInstance = this;
        // All cells are refreshed, not just this one, because the previously selected cell has to
        // lose its frame.
        foreach (LobbyInventoryItemUI cell in instanceDic.Values)
            cell.Refresh();
        _page.RefreshSelectItemInfo();
    }

    static AccountSaveData RequiredAccount() => AccountSaveData.instance
        ?? throw new InvalidOperationException("계정 정보가 없습니다");

    public override void OnDestroy()
    {
        // Removes the entry only if it is this cell, so a newer cell registered under the same id
        // stays.
        if (instanceDic.TryGetValue(accountItemId, out LobbyInventoryItemUI? cell) && cell == this)
            instanceDic.Remove(accountItemId);
        if (selectedInstance == this) selectedInstance = null;
        base.OnDestroy();
    }
}
