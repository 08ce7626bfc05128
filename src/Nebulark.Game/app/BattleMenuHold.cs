using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Ui;

namespace Nebulark.Game.App;

/// <summary>A battle against the computer pauses under the menu; against a person the menu says it cannot.</summary>
public sealed class BattleMenuHold : IBattleHold
{
    readonly BattleManager _battle;

    public BattleMenuHold(BattleManager battle)
    {
        _battle = battle;
    }

    public (bool pausedNow, string? lineKey) Hold()
    {
        bool pausedNow = _battle is { isPaused: false, canPause: true } && _battle.SetPaused(true);
        string? line = _battle switch
        {
            { isPaused: true } => "battleMenuPaused",
            { battleMode: BattleMode.CenterPlanetPvp } => "battleMenuCannotPause",
            _ => null,
        };
        return (pausedNow, line);
    }

    public void Release() => _battle.SetPaused(false);
}
