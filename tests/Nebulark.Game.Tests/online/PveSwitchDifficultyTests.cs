using Nebulark.Battle;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;

namespace Nebulark.Game.Tests.Online;

[Collection(GameStaticsCollection.name)]
public class PveSwitchDifficultyTests
{
    /// <summary>Draws one given value and counts the draws.</summary>
    sealed class OneDraw : Random
    {
        readonly int _value;
        public int draws;

        public OneDraw(int value) => _value = value;

        public override int Next(int minValue, int maxValue)
        {
            draws++;
            // A draw over a range that cannot yield the chosen value fails the test; maxValue
            // itself is excluded, as in Random.Next.
            Assert.InRange(_value, minValue, maxValue - 1);
            return _value;
        }
    }

    /// <summary>
    /// The pairs sit on both sides of each border: 39 and 40, 69 and 70, 89 and 90.
    /// </summary>
    [Theory]
    [InlineData(5, 0, AiDifficulty.Easy)]
    [InlineData(5, 39, AiDifficulty.Easy)]
    [InlineData(5, 40, AiDifficulty.Normal)]
    [InlineData(9, 69, AiDifficulty.Normal)]
    [InlineData(9, 70, AiDifficulty.Hard)]
    [InlineData(50, 89, AiDifficulty.Hard)]
    [InlineData(50, 90, AiDifficulty.VeryHard)]
    [InlineData(50, 99, AiDifficulty.VeryHard)]
    public void From_five_wins_on_the_stand_in_is_drawn(int wins, int draw, AiDifficulty expected)
    {
        var network = new NetworkManager { random = new OneDraw(draw) };

        Assert.Equal(expected, new Matchmaking(network).PickPveDifficulty(wins));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Below_five_wins_the_stand_in_is_easy_and_nothing_is_drawn(int wins)
    {
        // A draw of 99 gives VeryHard at 50 wins above, so Easy here cannot come from the draw.
        var random = new OneDraw(99);
        var network = new NetworkManager { random = random };

        Assert.Equal(AiDifficulty.Easy, new Matchmaking(network).PickPveDifficulty(wins));
        Assert.Equal(0, random.draws);
    }
}
