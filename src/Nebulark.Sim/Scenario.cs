using Nebulark.Battle;

namespace Nebulark.Sim;

/// <summary>A battle to run headless: the world's inputs, the received command list and the tick count.</summary>
internal sealed class Scenario
{
    public int seed;
    public BattleMode mode;
    public SlotMap<PlayerIndex, PlayerData> playerDataDic = new();
    public List<ScenarioCommand> commandList = new();
    public int ticks;
}
