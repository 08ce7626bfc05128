using System.Diagnostics.CodeAnalysis;

namespace Nebulark.Battle;

/// <summary>
/// One hit point in flight from its origin planet to its target planet. It leaves the origin's rim at
/// a slightly random angle, turns towards the target at a rate that grows as it closes in, and flies
/// at the speed of its owner's ship level.
/// </summary>
/// <remarks>
/// PERF: the world recycles removed ships, so a Ship object stands for ship <see cref="shipUid"/>
/// only while <see cref="BattleLogic.shipDic"/> holds that uid. Keep the uid, not the object.
/// </remarks>
public sealed class Ship
{
    public const float shipRadius = 0.35f;
    private const float tickMilliseconds = Constants.logicalTimeDelta;

    public int shipUid { get; internal set; }
    public readonly BattleLogic battleLogic;
    public PlayerIndex playerIndex { get; internal set; }
    public int fromPlanetUid { get; internal set; }
    public int toPlanetUid { get; internal set; }
    public Vec2 position { get; internal set; }
    /// <summary>Heading in degrees counter-clockwise from up; not wrapped.</summary>
    public float rotation { get; internal set; }
    public float radius { get; internal set; }
    /// <summary>Marked for removal in the current collision step.</summary>
    public bool reservedDestory { get; internal set; }

    private Player _owner;
    private Planet _target;

    public Ship(int shipUid_, BattleLogic battleLogic_, PlayerIndex playerIndex_, int fromPlanetUid_, int toPlanetUid_)
    {
        battleLogic = battleLogic_;
        Launch(shipUid_, playerIndex_, fromPlanetUid_, toPlanetUid_);
    }

    /// <summary>Places the ship on the origin's rim; draws the launch angle from the world's generator.</summary>
    [MemberNotNull(nameof(_owner), nameof(_target))]
    internal void Launch(int shipUid_, PlayerIndex playerIndex_, int fromPlanetUid_, int toPlanetUid_)
    {
        shipUid = shipUid_;
        playerIndex = playerIndex_;
        fromPlanetUid = fromPlanetUid_;
        toPlanetUid = toPlanetUid_;
        radius = shipRadius;
        reservedDestory = false;
        _owner = battleLogic.playerDic[playerIndex_];
        _target = battleLogic.planetDic[toPlanetUid_];

        Planet o = battleLogic.planetDic[fromPlanetUid_];
        float a = Util.Vector2AngleByUp((_target.position - o.position).normalized);
        int j = battleLogic.random.Next(-30, 31);
        rotation = a + j;
        position = o.position + Util.Vector2RotateBy(Vec2.up, rotation) * o.radius;
    }

    internal Planet target => _target;

    public void LogicalUpdate()
    {
        Planet t = _target;
        float d = Vec2.Distance(t.position, position);
        float turnRate = Util.Lerp(40f, 5f, d * d / 25f) * 1.3f;

        float a = Util.Vector2AngleByUp((t.position - position).normalized);
        float delta = Util.DeltaAngle(rotation, a);
        float s = delta > 0f ? 1f : -1f;
        rotation = rotation + turnRate * ((s * tickMilliseconds) / 1000f);

        int level = _owner.shipLevel;
        float speed = ((level - 1) * 0.2f + 1f) * 1.3f;
        Vec2 f = Util.Vector2RotateBy(Vec2.up, rotation);
        position = position + ((f * tickMilliseconds) / 1000f) * speed;
    }

    /// <summary>The ship-against-ship contact test, shared by both collision steps so they agree to the bit.</summary>
    internal static bool Touch(Vec2 uPosition, float uRadius, Vec2 sPosition, float sRadius)
    {
        float r = uRadius + sRadius;
        return (uPosition - sPosition).sqrMagnitude < r * r;
    }
}
