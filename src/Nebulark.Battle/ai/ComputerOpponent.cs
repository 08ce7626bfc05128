namespace Nebulark.Battle.Ai;

/// <summary>Makes the computer opponent of a difficulty; the game's driver and the headless matches both come here.</summary>
public static class ComputerOpponent
{
    public static BaseAI Create(AiDifficulty difficulty, IAiHost host, Random random)
    {
        return difficulty == AiDifficulty.Master
            ? new MasterAI(host, random)
            : new DefaultAI(difficulty, host, random);
    }
}
