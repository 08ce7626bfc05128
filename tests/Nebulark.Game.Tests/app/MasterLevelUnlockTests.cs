/*
 * Starts a battle directly at a given difficulty, lets one side give up and checks whether the
 * Master level becomes available. A surrender by the opponent is a win for the player, so of the
 * three rows only the one with VeryHard and Opponent unlocks it.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class MasterLevelUnlockTests
{
    [Theory]
    [InlineData(AiDifficulty.VeryHard, ClientPlayerIndex.Opponent, true)]
    [InlineData(AiDifficulty.VeryHard, ClientPlayerIndex.Me, false)]
    [InlineData(AiDifficulty.Hard, ClientPlayerIndex.Opponent, false)]
    public void Only_a_won_battle_against_VeryHard_leaves_the_fact_in_its_own_file(AiDifficulty difficulty, ClientPlayerIndex givingUp, bool unlocked)
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
            startBattleDifficulty = difficulty,
        });
        // The surrender comes only once the battle is really under way; the frame limit makes a
        // stuck battle fail here instead of hanging.
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic!.logicalPlayTime >= 4000, maxFrames: 2000));

        // The row names the side as the client sees it, while the network expects its own player
        // index, hence the conversion.
        bed.network.Giveup(bed.network.ToPlayerIndex(givingUp));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));

        Assert.Equal(unlocked, MasterLevelUnlock.isUnlocked);
        Assert.Equal(unlocked ? AiDifficulty.Master : AiDifficulty.Test, MasterLevelUnlock.highestOffered);
        // The account record keeps its own members: the fact is not one of them.
        Assert.DoesNotContain("VeryHard", File.ReadAllText(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
    }
}
