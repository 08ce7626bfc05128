using System.Globalization;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Client.Hud;

// What the panel does every frame and at a touch: the clock, the energy, the network-delay mark,
// the back key, the give-up and settings buttons, and the field's touches.
public sealed partial class BattlePanelUI
{
    /// <summary>How long, in ms of play time, the opponent may stay silent before the network-delay mark shows.</summary>
    public const int opponentSilenceTime = 3000;

    int _shownSeconds = -1;
    int _shownEnergy = int.MinValue;

    /// <summary>The timer's text for a logical time: the time left until the time-out, rounded up to whole seconds, 3:00 through the ready time.</summary>
    public static string FormatTimer(int logicalPlayTime)
    {
        int seconds = RemainingSeconds(logicalPlayTime);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", seconds / 60, seconds % 60);
    }

    static int RemainingSeconds(int logicalPlayTime)
    {
        int remaining = Constants.timeoutTime - Math.Max(Constants.readyDuration, logicalPlayTime);
        return remaining <= 0 ? 0 : (remaining + 999) / 1000;
    }

    /// <summary>Normal time shows white; the extra time red.</summary>
    public static bool IsExtraTime(int logicalPlayTime) => logicalPlayTime >= Constants.readyDuration + Constants.battleNormalDuration;

    public override void Update(float deltaMs)
    {
        if (!isShowPanel) return;
        if (BackKey.down) OnBackKey();
        _cardInfo.Track(Time.realDeltaTime);
        HandleKeys();
    }

    public override void LateUpdate(float deltaMs)
    {
        if (!isShowPanel) return;
        if (session is not { } s) return;
        IBattleDriver d = s.driver;
        BattleLogic world = s.world;

        int seconds = RemainingSeconds(world.logicalPlayTime);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _timerText.text = FormatTimer(world.logicalPlayTime);
        }
        _timerText.color = IsExtraTime(world.logicalPlayTime) ? extraTimeColor : timerColor;

        NetworkManager network = s.network;
        if (world.playerDic.TryGetValue(network.ToPlayerIndex(ClientPlayerIndex.Me), out Player? me))
        {
            int energy = me.incomedEnergy - d.clintExpensedEnergy;
            if (energy != _shownEnergy)
            {
                _shownEnergy = energy;
                _meEnergyText.text = energy.ToString(CultureInfo.InvariantCulture);
            }
        }
        _networkDelayGO.SetActive(d.battleMode == BattleMode.CenterPlanetPvp
                                  && network.opponentActivityTime - d.playTime < -opponentSilenceTime);
    }

    /// <summary>
    /// Escape is "back": it opens the battle's own menu, where a battle against the computer stands
    /// still. A popup on top has taken the key already; the demonstration behind the title leaves
    /// it to the title.
    /// </summary>
    void OnBackKey()
    {
        if (_driver == null || _driver.battleMode == BattleMode.Demo) return;
        if (BasePopupUI.GetShowCount() > 0) return;
        OnBattleSettingClick();
    }

    /// <summary>Asks to confirm; OK hides the button and sends the local side's give-up.</summary>
    public void OnGiveupClick()
    {
        MessagePopupUI? message = MessagePopupUI.instance;
        if (message == null) return;
        message.Show(Localizable.instance.GetString("giveUpMessage"), okCallback: ConfirmGiveup, cancelCallback: static () => { });
    }

    /// <summary>
    /// The panel stays up until the battle ends, so the field and the clock read on through the
    /// second the give-up takes to reach the world; only the button goes.
    /// </summary>
    void ConfirmGiveup()
    {
        _giveupButtonGo.SetActive(false);
        if (session is not { } s) return;
        s.network.Giveup(s.ToPlayerIndex(ClientPlayerIndex.Me));
    }

    public void OnBattleSettingClick() => BattleSettingPopupUI.instance?.Show();

    // ---- the field's touches, as points of the displayed world plane ------------------------------

    Vector2 ToWorld(PointerEvent e) => _canvasToWorld(e.position);

    public void OnPointerDown(PointerEvent e) => _driver?.OnPointerDown(ToWorld(e));

    public void OnBeginDrag(PointerEvent e) => _driver?.OnBeginDrag(ToWorld(e));

    public void OnDrag(PointerEvent e) => _driver?.OnDrag(ToWorld(e));

    public void OnEndDrag(PointerEvent e) => _driver?.OnEndDrag(ToWorld(e));
}
