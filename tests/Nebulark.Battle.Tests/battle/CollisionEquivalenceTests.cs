using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Battle;

/// <summary>
/// The grid collision step must give the battle of the literal one: same events in the same order,
/// same removals, same world after every tick. Dense random fleets, ships on cell borders and ships
/// far outside the grid are where a spatial index goes wrong.
/// </summary>
public class CollisionEquivalenceTests
{
    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int seed = 1; seed <= 16; seed++)
            seeds.Add(seed);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void GridStepPlaysTheSameBattleAsTheLiteralStep(int seed)
    {
        var reference = new DenseBattle(seed, useReferenceCollision: true);
        var production = new DenseBattle(seed, useReferenceCollision: false);

        for (int tick = 0; tick < 200; tick++)
        {
            reference.Tick();
            production.Tick();
            if (reference.world.ComputeStateHash() != production.world.ComputeStateHash())
                Assert.Fail($"seed {seed}: the worlds split at {reference.world.logicalPlayTime}\n{FirstDifference(reference.trace, production.trace)}");
        }
        Assert.Equal(reference.trace, production.trace);
        Assert.True(reference.explosions > 100, $"seed {seed}: only {reference.explosions} explosions, the fleet was not dense");
    }

    private static string FirstDifference(string a, string b)
    {
        string[] la = a.Split('\n');
        string[] lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
        {
            if (la[i] != lb[i])
                return $"line {i + 1}: reference \"{la[i]}\", production \"{lb[i]}\"";
        }
        return $"reference has {la.Length} lines, production {lb.Length}";
    }

    /// <summary>A battle whose fleet is topped up each tick with ships dropped at random points of a small area.</summary>
    private sealed class DenseBattle
    {
        public readonly BattleLogic world;
        public int explosions;
        private readonly StringWriter _trace = new();
        private uint _state;

        public DenseBattle(int seed, bool useReferenceCollision)
        {
            _state = (uint)seed * 2654435761u + 1;
            world = TestWorlds.Create(BattleMode.CenterPlanetPvp, seed);
            world.useReferenceCollision = useReferenceCollision;
            world.planetDic[1].hp = 100000;
            world.planetDic[2].hp = 100000;
            world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 2);
            world.AddMoveCommand(PlayerIndex.Player2, 1, 2, 1);
            world.explodeShipEvent += (_, _) => explosions++;
            var trace = new TraceWriter(world, _trace);
            trace.Subscribe();
            TestWorlds.SkipReadyPhase(world);
        }

        public string trace => _trace.ToString();

        public void Tick()
        {
            for (int i = 0; i < 12 && world.shipDic.Count < 250; i++)
            {
                PlayerIndex owner = Next(2) == 0 ? PlayerIndex.Player1 : PlayerIndex.Player2;
                int target = 4 + Next(18);
                Ship ship = world.CreateShip(owner, owner == PlayerIndex.Player1 ? 1 : 2, target);
                ship.position = Next(10) switch
                {
                    // On cell borders of the grid, where rounding decides the cell.
                    0 => new Vec2(Next(9) - 4, Next(9) - 4 + (Next(2) == 0 ? 0.35f : -0.35f)),
                    // Far outside the grid, in its border cells.
                    1 => new Vec2(Next(2) == 0 ? -60f - Next(3) * 0.3f : 60f + Next(3) * 0.3f, Next(2) == 0 ? -50f : 50.4f),
                    // Next to a target planet, so that planet hits, captures and defenses mix with the fights.
                    2 => world.planetDic[target].position + new Vec2(Next(100) / 200f, 0.3f),
                    _ => new Vec2(Next(8000) / 1000f - 4f, Next(8000) / 1000f - 4f),
                };
            }
            world.LogicalUpdate();
        }

        private int Next(int n)
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (int)(_state % (uint)n);
        }
    }
}
