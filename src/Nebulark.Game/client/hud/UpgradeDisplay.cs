using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// What the four upgrade displays of the panel share: a card face in the side's colour with an
/// anchor for its texts, the side it shows, the running battle it reads, the card of a deck slot,
/// the ship count, and the local buttons' answer to a press (paid, or not enough energy).
/// </summary>
public abstract class UpgradeDisplay : Node
{
    public PlayerIndex playerIndex;
    /// <summary>The anchor where this display's texts appear.</summary>
    public readonly Node root;
    public readonly UpgradeCardFace face;

    protected readonly ResourceManager resources;
    /// <summary>Where a local button's answers to a press appear; the other side's displays show none.</summary>
    readonly BattleMessages? _messages;
    /// <summary>The local side's displays are pressable buttons with a price; the other side's only show.</summary>
    protected readonly bool isMine;
    readonly IBattleDriver? _driver;
    int _shownShipCount = -1;

    protected UpgradeDisplay(string name_, ResourceManager resources_, BattleMessages? messages_, IBattleDriver? driver, Vector2 size_, bool isMine_) : base(name_)
    {
        resources = resources_;
        _messages = messages_;
        _driver = driver;
        isMine = isMine_;
        face = AddChild(isMine_
            ? new UpgradeCardFace(resources_, size_, resources_.meColor, withPrice: true)
            : new UpgradeCardFace(resources_, size_, resources_.opponentColor, withPrice: false) { interactable = false, disabledTint = Color.white });
        // The local row sits at the bottom edge, so its texts rise from the top of the card; the other side's hang below.
        root = AddChild(new Node("Root") { localPosition = new Vector2(0f, (isMine_ ? -0.5f : 0.5f) * size_.Y) });
    }

    protected Color sideColor => isMine ? resources.meColor : resources.opponentColor;

    protected BattleSession session => _driver?.session ?? throw new InvalidOperationException("no battle has been started");

    protected BattleLogic world => session.world;

    /// <summary>Takes the side this display shows from the running battle.</summary>
    protected void InitSide() => playerIndex = session.ToPlayerIndex(isMine ? ClientPlayerIndex.Me : ClientPlayerIndex.Opponent);

    /// <summary>The side's state in the running battle, when one runs.</summary>
    protected bool TryGetPlayer(out Player player)
    {
        player = null!;
        return _driver?.session is { } s && s.world.playerDic.TryGetValue(playerIndex, out player!);
    }

    /// <summary>Shows the side's ship pictures and forgets the last ship count shown.</summary>
    protected void InitShip()
    {
        face.SetShipPictures(resources, world.playerDataDic[playerIndex].shipId, sideColor);
        _shownShipCount = -1;
    }

    /// <summary>The side's total ship count, rebuilt only when it changed.</summary>
    protected void ShowShipCount(Player player)
    {
        int count = player.CalcTotalShipCount();
        if (count == _shownShipCount) return;
        _shownShipCount = count;
        face._countText.text = UpgradeText.ShipCount(count);
    }

    /// <summary>Looks pressable when below the level limit and the local energy covers the price.</summary>
    protected void ShowAffordable(Player player, int level, int levelMax, int price) =>
        face.SetEnabledLook(level < levelMax && player.incomedEnergy >= session.driver.clintExpensedEnergy + price);

    /// <summary>
    /// The answer to a press of a local button: paid, the level-up text over the button and the
    /// upgrade announcement; not paid, the not-enough-energy text. Returns whether it was paid.
    /// </summary>
    protected bool AnswerPress(bool paid, string announcementId)
    {
        Localizable strings = Localizable.instance;
        BattleMessages messages = _messages ?? throw new InvalidOperationException("only a local button answers a press");
        if (!paid)
        {
            messages.ShowFloatingMessageUI("<color=red>" + strings.GetString("notEnoughMessage"), root.canvasPosition, 0f);
            return false;
        }
        messages.ShowSupplyPlanetUI(strings.GetString("levelUpMessage"), root.canvasPosition, 0f);
        messages.ShowMyUpgradeMessageUI(strings.GetString(announcementId));
        return true;
    }
}
