using System.Collections;
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Ai;

/// <summary>
/// The strongest computer opponent. It reads the whole field several times a second: who owns the
/// center and what is flying where. It keeps one stream going as long as the plan holds instead of
/// redirecting at random: into the center whenever the other side holds it, it holds it itself (to fill
/// it), or one planet can take it; otherwise to the planet that is cheapest to take for its growth,
/// or to a planet of its own that is about to fall. It plays through the same command issuer and
/// latency as every opponent, and all its draws come from the random source it is given.
/// </summary>
public sealed class MasterAI : BaseAI
{
    // A new order only after the last one has reached the world, unless the center changed hands.
    private const int orderSettleTime = CommandTiming.issueDelayTime + 200;
    // Ships a stream sends beyond the bare need, for the growth of the target on the way.
    private const int captureMargin = 3;

    private readonly FieldReading _field = new();
    private readonly CardTally _cardCounts = new();
    private int _orderFrom;
    private int _orderTo;
    private int _orderTime;

    public MasterAI(IAiHost host_, Random random_)
        : base(AiDifficulty.Master, host_, random_)
    {
    }

    public override IEnumerator Process(PlayerIndex playerIndex)
    {
        BattleLogic world = host.battleLogic;
        foreach (object wait in WaitOutReadyPhase(world))
            yield return wait;

        Player player = TakeSide(world, playerIndex);
        _orderFrom = 0;
        _orderTo = 0;
        _orderTime = int.MinValue / 2;

        while (true)
        {
            yield return new WaitForLogicalTime(world, random.Next(150, 250));

            if (host.isBattlePlay && TryIssueUpgrade(world, player))
                continue;

            _field.Read(world, playerIndex);
            if (!ChooseMove(world, playerIndex, out Planet? origin, out Planet? target) || origin == null || target == null)
                continue;
            if (origin.planetUid == _orderFrom && target.planetUid == _orderTo)
                continue;
            bool urgent = target.isCenterPlanet && _orderTo != target.planetUid;
            if (!urgent && world.logicalPlayTime - _orderTime < orderSettleTime)
                continue;

            host.commandIssuer.Move(playerIndex, origin.planetUid, target.planetUid);
            _orderFrom = origin.planetUid;
            _orderTo = target.planetUid;
            _orderTime = world.logicalPlayTime;
        }
    }

    /// <summary>Ship level first, then the card most of its planets carry; never beyond the paid-for energy or a maximum.</summary>
    private bool TryIssueUpgrade(BattleLogic world, Player player)
    {
        if (upgradeOrders.AvailableEnergy(player) < Constants.upgradeShipEnergyPrice)
            return false;

        if (upgradeOrders.ShipLevel(player) < Constants.upgradeShipLevelMax)
        {
            upgradeOrders.IssueShipUpgrade(host.commandIssuer, player);
            return true;
        }

        // The card most of its planets carry, by grade, that can still be raised; the first in map order among equals.
        _cardCounts.CountPlanets(world, player.playerIndex, byGrade: true);
        string? cardId = _cardCounts.MostCommonRaisable(player, upgradeOrders);
        if (cardId == null || upgradeOrders.AvailableEnergy(player) < Constants.upgradePlanetEnergyPrice)
            return false;
        upgradeOrders.IssueCardUpgrade(host.commandIssuer, player, cardId);
        return true;
    }

    private bool ChooseMove(BattleLogic world, PlayerIndex own, out Planet? origin, out Planet? target)
    {
        PlayerIndex enemy = Util.GetOpponentPlayerIndex(own);
        Planet? center = world.centerPlanet;
        target = null;
        origin = null;

        if (center != null)
        {
            // Held by either side the center decides the battle: take it back, or fill it.
            bool contest = center.playerIndex != PlayerIndex.Neutral;
            if (!contest)
            {
                origin = BestOrigin(world, own, center);
                int need = center.hp + 1 - _field.OwnIncoming(center) + captureMargin;
                contest = origin != null && origin.hp - 1 >= need;
            }
            if (contest)
            {
                origin ??= BestOrigin(world, own, center);
                target = center;
                return origin != null;
            }
        }

        if (ChooseRescue(world, own, out origin, out target))
            return true;
        return ChooseCapture(world, own, enemy, out origin, out target);
    }

    /// <summary>The planet of its own to stream from towards a target: much hit points, not far.</summary>
    private static Planet? BestOrigin(BattleLogic world, PlayerIndex own, Planet target)
    {
        Planet? best = null;
        float bestScore = float.MinValue;
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex != own || planet.isCenterPlanet || planet == target || planet.hp < 2)
                continue;
            float score = planet.hp - 2f * Vec2.Distance(planet.position, target.position);
            if (score > bestScore)
            {
                best = planet;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>An own planet that the ships flying at it would take, and the nearest planet that can hold it.</summary>
    private bool ChooseRescue(BattleLogic world, PlayerIndex own, out Planet? origin, out Planet? target)
    {
        origin = null;
        target = null;
        int worst = 0;
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex != own || planet.isCenterPlanet || planet.isInvincible)
                continue;
            int shortfall = _field.EnemyIncoming(planet) - planet.hp - _field.OwnIncoming(planet);
            if (shortfall > worst)
            {
                worst = shortfall;
                target = planet;
            }
        }
        if (target == null)
            return false;

        float bestDistance = float.MaxValue;
        foreach (Planet planet in target.otherPlanetArray)
        {
            if (planet.playerIndex != own || planet.isCenterPlanet || planet.hp - 1 < worst + captureMargin)
                continue;
            float distance = Vec2.Distance(planet.position, target.position);
            if (distance < bestDistance)
            {
                origin = planet;
                bestDistance = distance;
            }
        }
        return origin != null;
    }

    /// <summary>
    /// The capture worth most for its cost: a neutral or enemy planet (not the center) that one own
    /// planet can take with a stream, valued by the growth it brings against the ships and the way.
    /// </summary>
    private bool ChooseCapture(BattleLogic world, PlayerIndex own, PlayerIndex enemy, out Planet? origin, out Planet? target)
    {
        origin = null;
        target = null;
        float bestScore = 0f;
        foreach (KeyValuePair<int, Planet> targetEntry in world.planetDic)
        {
            Planet candidate = targetEntry.Value;
            if (candidate.isCenterPlanet || candidate.playerIndex == own || candidate.isInvincible)
                continue;
            int cost = candidate.hp + 1 - _field.OwnIncoming(candidate);
            if (candidate.playerIndex == enemy)
                cost += _field.EnemyIncoming(candidate) + candidate.grade * 2;
            if (cost <= 0)
                continue;
            float value = candidate.playerIndex == enemy ? candidate.grade * 2f : candidate.grade;

            foreach (KeyValuePair<int, Planet> originEntry in world.planetDic)
            {
                Planet from = originEntry.Value;
                if (from.playerIndex != own || from.isCenterPlanet || from.hp - 1 < cost + captureMargin)
                    continue;
                float distance = Vec2.Distance(from.position, candidate.position);
                float score = value / (cost + 3f * distance + 5f);
                if (score > bestScore)
                {
                    bestScore = score;
                    origin = from;
                    target = candidate;
                }
            }
        }
        return target != null;
    }
}
