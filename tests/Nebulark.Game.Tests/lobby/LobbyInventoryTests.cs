/*
 * Drives the lobby's inventory page by taps on the headless host and checks both its widgets and
 * the account behind them. Each test builds its own LobbyTestBed, sets up gold or owned items on
 * the account, goes to the page, taps a cell to select it or a tab to switch, and then uses the
 * buy or equip button. Cells and account are reached through static instances, so the class sits
 * in the AppShellCollection, whose tests do not run in parallel with each other. Prices and
 * message texts come from the static data and the string table, so the tests follow changes there.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Lobby;

[Collection(AppShellCollection.name)]
public sealed class LobbyInventoryTests
{
    /// <summary>
    /// A ship a new account does not own yet; ship01 is the one equipped at the start.
    /// </summary>
    const string ship = "ship02";

    static int Price(string id) => Nebulark.Game.Data.AccountSaveData.staticData.accountItemStaticDataDic[id].price;

    /// <summary>
    /// The offsets sit on and beside the price: 0 is just enough, -1 is one short, and 1 leaves one
    /// gold over.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Buying_takes_the_price_when_the_gold_reaches_it_and_equips_the_ship(int goldOverPrice, bool bought)
    {
        using var bed = new LobbyTestBed();
        bed.account.gold = Price(ship) + goldOverPrice;
        bed.GoTo(bed.panel.inventoryPage);
        LobbyInventoryUI page = bed.panel.inventoryPage;
        LobbyInventoryItemUI cell = LobbyInventoryItemUI.instanceDic[ship];
        Assert.True(cell._notHaveImage.activeSelf);

        bed.shell.host.Tap(cell);
        Assert.True(page._buyGO.activeSelf);
        Assert.True(page._priceGO.activeSelf);
        // The button is shown in both cases and only its colour tells whether the gold suffices.
        // It still takes a tap when it does not, which brings up the refusal message.
        Assert.Equal(bought, page._buyGO.color == UiSkin.adButtonColor);
        bed.shell.host.Tap(page._buyGO);

        if (bought)
        {
            // A buy asks first, and says it was bought.
            string itemName = Localizable.instance.GetString(ship + ".name");
            Assert.Equal(string.Format(Localizable.instance.GetString("buyConfirmMessage"), itemName, Price(ship)), bed.shell.message._infoText.text);
            // The gold is untouched while the question is open; only the OK below lets the buy go
            // ahead.
            Assert.Equal(Price(ship) + goldOverPrice, bed.account.gold);
            bed.shell.host.Tap(bed.shell.message._okButton);
            Assert.Equal(string.Format(Localizable.instance.GetString("boughtMessage"), itemName), bed.shell.message._infoText.text);
            bed.shell.host.Tap(bed.shell.message._okButton);
            // The account started with price + goldOverPrice, so exactly goldOverPrice is left,
            // for example 1 in the third case.
            Assert.Equal(goldOverPrice, bed.account.gold);
            Assert.Contains(ship, bed.account.inventoryItemList);
            // Buying equips the ship too; the equip button is not tapped here.
            Assert.Equal(ship, bed.account.pickedShipItemId);
            Assert.False(cell._notHaveImage.activeSelf);
            Assert.True(cell._pickedImage.activeSelf);
            Assert.True(page._equippedGO.activeSelf);
            Assert.False(page._buyGO.activeSelf);
            Assert.Equal(goldOverPrice.ToString("n0"), bed.panel._goldText.text);
            // The home page is not in focus here, yet its label must already show the new ship's
            // bonus.
            Assert.Equal(Localizable.instance.GetString("goldBonusPercent") + " +5%", bed.panel.homePage._accountStatText.text);
            Assert.False(bed.shell.message.isShowPopup);
        }
        else
        {
            // goldOverPrice is -1 on this branch, so this is the starting balance and nothing was
            // taken.
            Assert.Equal(Price(ship) - 1, bed.account.gold);
            Assert.DoesNotContain(ship, bed.account.inventoryItemList);
            Assert.Equal("ship01", bed.account.pickedShipItemId);
            Assert.True(bed.shell.message.isShowPopup);
            Assert.Equal(Localizable.instance.GetString("notEnoughGoldMessage"), bed.shell.message._infoText.text);
            Assert.True(cell._notHaveImage.activeSelf);
        }
    }

    [Fact]
    public void The_background_tab_shows_only_backdrops_and_selects_the_equipped_one()
    {
        using var bed = new LobbyTestBed();
        bed.GoTo(bed.panel.inventoryPage);
        LobbyInventoryUI page = bed.panel.inventoryPage;

        bed.shell.host.Tap(page._backgroundTabButton);

        Assert.Equal(AccountItemType.Background, page.currentTabAccountItemType);
        Assert.True(page._backgroundTabFocusGO.activeSelf);
        Assert.False(page._shipTabFocusGO.activeSelf);
        // The dictionary holds cells of other types as well, so this checks both that backdrops
        // show and that the rest are hidden.
        foreach (LobbyInventoryItemUI cell in LobbyInventoryItemUI.instanceDic.Values)
            Assert.Equal(cell.accountItemType == AccountItemType.Background, cell.activeSelf);
        // No backdrop cell was tapped: changing the tab alone must move the selection to the
        // equipped one.
        Assert.Equal(bed.account.pickedBackgroundItemId, LobbyInventoryItemUI.selectedInstance!.accountItemId);
        Assert.Equal(Localizable.instance.GetString(bed.account.pickedBackgroundItemId + ".name"), page._nameText.text);
    }

    [Fact]
    public void An_owned_ship_is_equipped_and_the_next_battle_flies_it()
    {
        using var bed = new LobbyTestBed();
        // Ownership is written straight to the account before the page opens, so the cell offers
        // equip instead of buy.
        bed.account.inventoryItemList.Add("ship03");
        bed.GoTo(bed.panel.inventoryPage);
        LobbyInventoryUI page = bed.panel.inventoryPage;
        bed.shell.host.Tap(LobbyInventoryItemUI.instanceDic["ship03"]);
        Assert.True(page._equipGO.activeSelf);

        bed.shell.host.Tap(page._equipGO);
        Assert.Equal("ship03", bed.account.pickedShipItemId);
        Assert.True(page._equippedGO.activeSelf);
        Assert.False(LobbyInventoryItemUI.instanceDic["ship01"]._pickedImage.activeSelf);

        bed.GoTo(bed.panel.homePage);
        bed.shell.host.Tap(bed.panel.homePage._pveBattleButton);

        Assert.Equal(GameStateId.BattlePlay, bed.shell.stateManager.currentGameStateId);
        NetworkManager network = bed.shell.network;
        // Player data is keyed by player index, so the local player's side has to be translated
        // first.
        Assert.Equal("ship03", network.playerDataDic[network.ToPlayerIndex(Nebulark.Game.Data.ClientPlayerIndex.Me)].shipId);
    }

    /// <summary>A ship without a bonus says so in words, on the page and on the home page, rather than "+0%".</summary>
    [Theory]
    [InlineData("ship01", 0)]
    [InlineData("ship02", 5)]
    [InlineData("ship04", 20)]
    public void The_bonus_label_reads_no_bonus_for_a_ship_without_one_and_the_percent_otherwise(string shipId, int percent)
    {
        using var bed = new LobbyTestBed();
        // This must cover the price of each ship bought below, or the refusal would appear in
        // place of the question.
        bed.account.gold = 100_000;
        bed.GoTo(bed.panel.inventoryPage);
        LobbyInventoryUI page = bed.panel.inventoryPage;
        Localizable strings = Localizable.instance;
        string expected = percent == 0 ? strings.GetString("goldBonusPercentZero") : $"{strings.GetString("goldBonusPercent")} +{percent}%";

        bed.shell.host.Tap(LobbyInventoryItemUI.instanceDic[shipId]);
        Assert.Equal(expected, page._bonusText.text);
        // ship01 is equipped from the start and needs no buy; the others become the picked ship
        // through the purchase.
        if (shipId != "ship01")
        {
            // The buy asks first and says what was bought.
            bed.shell.host.Tap(page._buyGO);
            bed.shell.host.Tap(bed.shell.message._okButton);
            bed.shell.host.Tap(bed.shell.message._okButton);
        }

        Assert.Equal(shipId, bed.account.pickedShipItemId);
        Assert.Equal(expected, bed.panel.homePage._accountStatText.text);
    }
}
