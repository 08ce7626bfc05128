namespace Nebulark.Battle;

/// <summary>
/// A fixed circle of the field with an owner, a size, hit points and a card. Owned planets grow every
/// <see cref="Constants.supplyCooltime"/>; a freshly captured planet ignores hostile hits for a while.
/// </summary>
public sealed class Planet
{
    public readonly int planetUid;
    public readonly BattleLogic battleLogic;
    public PlayerIndex playerIndex { get; internal set; }
    public int hp { get; internal set; }
    public Vec2 position { get; internal set; }
    public readonly float radius;
    public readonly int grade;
    public string? cardId { get; internal set; }
    /// <summary>The card the planet takes when first captured (tutorial field only).</summary>
    public string? reservedCardId { get; internal set; }
    public int supplyAccumulatedTime { get; internal set; }
    /// <summary>Set while the planet is invincible, counting up from the capture.</summary>
    public int? invincibilityAccumulatedTime { get; internal set; }
    public readonly bool isCenterPlanet;

    /// <summary>Every other planet, nearest first.</summary>
    public Planet[] otherPlanetArray { get; internal set; } = Array.Empty<Planet>();
    /// <summary>Every other planet, farthest first.</summary>
    public Planet[] otherPlanetArrayByDescending { get; internal set; } = Array.Empty<Planet>();
    /// <summary>Every other planet reachable in a straight line without crossing a third one.</summary>
    public Planet[] neighborPlanetArray { get; internal set; } = Array.Empty<Planet>();

    public Planet(int planetUid_, BattleLogic battleLogic_, PlayerIndex playerIndex_, int hp_, Vec2 position_, int grade_, bool isCrown_)
    {
        planetUid = planetUid_;
        battleLogic = battleLogic_;
        playerIndex = playerIndex_;
        hp = hp_;
        position = position_;
        grade = grade_;
        radius = Util.GetRadius(grade_);
        isCenterPlanet = isCrown_;
    }

    public bool isInvincible => invincibilityAccumulatedTime.HasValue;

    public void LogicalUpdate()
    {
        if (battleLogic.logicalFinishTime.HasValue || playerIndex == PlayerIndex.Neutral)
            return;

        supplyAccumulatedTime += Constants.logicalTimeDelta;
        if (supplyAccumulatedTime >= Constants.supplyCooltime)
        {
            int amount = Util.GetSupplyShipCount(grade) + CardLevel() - 1;
            battleLogic.RaiseSupplyPlanet(playerIndex, planetUid, amount);
            hp += amount;
            supplyAccumulatedTime -= Constants.supplyCooltime;
        }

        if (invincibilityAccumulatedTime.HasValue)
        {
            int time = invincibilityAccumulatedTime.Value + Constants.logicalTimeDelta;
            invincibilityAccumulatedTime = time >= Constants.invincibilityCooltime ? null : time;
        }
    }

    public void SetInvincibility()
    {
        invincibilityAccumulatedTime = 0;
        supplyAccumulatedTime = 0;
    }

    /// <summary>
    /// The owner's level of this planet's card. A planet taken from the other side may hold a card the
    /// owner's deck lacks; it then grows as at level 1, the same on every device.
    /// </summary>
    private int CardLevel()
    {
        if (cardId != null
            && battleLogic.playerDic.TryGetValue(playerIndex, out Player? owner)
            && owner.cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? upgradeData))
            return upgradeData.level;
        return 1;
    }

    public void BuildNeighborPlanetList()
    {
        int count = battleLogic.planetDic.Count - 1;
        var others = new Planet[count];
        var distances = new float[count];
        int n = 0;
        foreach (KeyValuePair<int, Planet> entry in battleLogic.planetDic)
        {
            Planet other = entry.Value;
            if (other == this)
                continue;
            others[n] = other;
            distances[n] = Vec2.Distance(position, other.position);
            n++;
        }

        otherPlanetArray = SortedByDistance(others, distances, descending: false);
        otherPlanetArrayByDescending = SortedByDistance(others, distances, descending: true);

        var neighbors = new List<Planet>(count);
        foreach (Planet v in others)
        {
            if (IsStraightPathClear(v))
                neighbors.Add(v);
        }
        neighborPlanetArray = neighbors.ToArray();
    }

    /// <summary>
    /// True when no third planet blocks the segment to <paramref name="v"/>. The planet's radius is
    /// passed as the squared radius of the blocking circle, so that circle is wider than the planet.
    /// </summary>
    private bool IsStraightPathClear(Planet v)
    {
        foreach (KeyValuePair<int, Planet> entry in battleLogic.planetDic)
        {
            Planet w = entry.Value;
            if (w == this || w == v)
                continue;
            if (Util.IntersectLineCircle(position, v.position, w.position, w.radius) != null)
                return false;
        }
        return true;
    }

    /// <summary>Stable insertion sort: planets at equal distance keep their map order either way.</summary>
    private static Planet[] SortedByDistance(Planet[] planets, float[] distances, bool descending)
    {
        var sorted = (Planet[])planets.Clone();
        var keys = (float[])distances.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            Planet planet = sorted[i];
            float key = keys[i];
            int j = i - 1;
            while (j >= 0 && (descending ? keys[j] < key : keys[j] > key))
            {
                sorted[j + 1] = sorted[j];
                keys[j + 1] = keys[j];
                j--;
            }
            sorted[j + 1] = planet;
            keys[j + 1] = key;
        }
        return sorted;
    }
}
