using System.Numerics;
using Nebulark.Battle;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// What the field's views, the messages, the heads-up display and the tutorial ask of the battle
/// driver: the battle on screen and its clock, the local player's touches and upgrade presses.
/// The driver sits above them all and hands itself in as this.
/// </summary>
public interface IBattleDriver
{
    /// <summary>The views, guides and registries of the battle on screen; none between battles.</summary>
    BattleSession? session { get; }
    /// <summary>The world of the battle on screen, if any.</summary>
    BattleLogic? world { get; }
    /// <summary>Local play time: the world may be advanced up to here.</summary>
    int playTime { get; }
    BattleMode battleMode { get; }
    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    bool inBattlePlay { get; }
    /// <summary>The world on screen is a replay's.</summary>
    bool isReplayView { get; }
    /// <summary>Energy the local player has spent as this client knows it, raised at the press, before the world applies it.</summary>
    int clintExpensedEnergy { get; }
    bool isPaused { get; }
    /// <summary>Stops or resumes the battle; false where it cannot pause.</summary>
    bool SetPaused(bool paused);

    void OnPointerDown(Vector2 worldPosition);
    void OnBeginDrag(Vector2 worldPosition);
    void OnDrag(Vector2 worldPosition);
    void OnEndDrag(Vector2 worldPosition);

    /// <summary>Charges the local energy and sends a card upgrade; false when the energy does not cover it.</summary>
    bool PlanetUpgrade(string cardId);
    /// <summary>Charges the local energy and sends a ship upgrade; false when the energy does not cover it.</summary>
    bool ShipUpgrade();
}
