using Nebulark.Battle;

namespace Nebulark.Sim;

/// <summary>Runs a scenario the way the battle driver does and writes its trace.</summary>
internal static class TraceRunner
{
    public static void Run(Scenario scenario, TextWriter output, bool writeHash, bool useReferenceCollision)
    {
        BattleLogic world = Build(scenario);
        world.useReferenceCollision = useReferenceCollision;
        var trace = new TraceWriter(world, output);
        trace.WriteField();
        trace.Subscribe();

        int nextCommand = 0;
        for (int tick = 0; tick < scenario.ticks; tick++)
        {
            world.LogicalUpdate();
            nextCommand = ApplyDueCommands(world, scenario.commandList, nextCommand);
        }

        trace.WriteEnd();
        if (writeHash)
            trace.WriteHash(world.ComputeStateHash());
    }

    public static BattleLogic Build(Scenario scenario)
    {
        AiDifficulty? aiDifficulty = scenario.mode == BattleMode.CenterPlanetPvp ? null : AiDifficulty.Normal;
        try
        {
            return new BattleLogic(scenario.seed, scenario.playerDataDic, aiDifficulty, scenario.mode);
        }
        catch (ArgumentException e)
        {
            throw new ScenarioException(e.Message);
        }
    }

    /// <summary>From the next unapplied command, applies every command due before the world's time; stops at the first one not due.</summary>
    public static int ApplyDueCommands(BattleLogic world, List<ScenarioCommand> commandList, int nextCommand)
    {
        while (nextCommand < commandList.Count && commandList[nextCommand].playTime < world.logicalPlayTime)
        {
            commandList[nextCommand].Execute(world);
            nextCommand++;
        }
        return nextCommand;
    }
}
