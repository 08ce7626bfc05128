/*
 * Holds the maps of players, planets and ships, and decides how a battle runs and ends. The
 * constructor checks the participants, lays out the field for the mode and then links neighbouring
 * planets. Each tick updates players, planets and ships in that order, resolves collisions through
 * CollisionStep, and checks for a winner last. The collision step calls back into HitTargetPlanet,
 * ExplodeShipPair and RemoveMarkedShips, which change the maps and raise the events. Once
 * SetBattleResult has set logicalFinishTime, ticks only advance the clock.
 */
namespace Nebulark.Battle;

/// <summary>
/// The deterministic battle world. Built from a seed, the two profiles and the mode, advanced by
/// <see cref="LogicalUpdate"/> once per 33 ms tick and changed between ticks only through the four
/// command entry points. Two worlds given the same seed, profiles and commands stay identical.
/// </summary>
public sealed partial class BattleLogic
{
    public int logicalPlayTime { get; private set; }
    /// <summary>
    /// Null until the battle is decided, then the decision time plus finishDuration; a battle
    /// decided at 60000 gives 62000.
    /// </summary>
    public int? logicalFinishTime { get; private set; }
    /// <summary>
    /// Null both while the battle runs and after a draw; only logicalFinishTime tells the two
    /// apart.
    /// </summary>
    public PlayerIndex? winPlayerIndex { get; private set; }
    // The maps themselves stay inside the battle layer; everyone else reads them through the views below.
    internal readonly SlotMap<PlayerIndex, Player> players = new(2);
    internal readonly SlotMap<int, Planet> planets = new(32);
    internal readonly SlotMap<int, Ship> ships = new(256);

    public ReadOnlySlotMap<PlayerIndex, Player> playerDic => new(players);
    public SlotMap<PlayerIndex, PlayerData> playerDataDic { get; }
    public ReadOnlySlotMap<int, Planet> planetDic => new(planets);
    public ReadOnlySlotMap<int, Ship> shipDic => new(ships);
    internal BattleRandom random { get; }
    public int lastMakePlanetUid { get; private set; }
    /// <summary>
    /// The uid given to the newest ship. It only grows, so a uid is not reused even when the Ship
    /// object behind it is.
    /// </summary>
    public int lastMakeShipUid { get; private set; }
    public AiDifficulty? aiDifficulty { get; }
    public Planet? centerPlanet { get; private set; }
    public BattleMode battleMode { get; }

    /// <summary>Runs the literal quadratic collision step instead of the grid one; both give the same battle.</summary>
    public bool useReferenceCollision { get; internal set; }

    public event Action<int>? addShipEvent;
    /// <summary>
    /// The index is the ship's owner when it hits a hostile planet or is lost at the end of the
    /// battle, and Neutral when two ships destroy each other.
    /// </summary>
    public event Action<PlayerIndex, Vec2>? explodeShipEvent;
    public event Action<int>? takePlanetEvent;
    public event Action<int>? defendPlanetEvent;
    public event Action<PlayerIndex, int, int>? supplyPlanetEvent;
    public event Action<PlayerIndex, string>? cardLevelUpEvent;
    public event Action<PlayerIndex>? shipUpgradeEvent;
    public event Action<int>? fullCenterPlanetEvent;
    public event Action<PlayerIndex>? setWinPlayerIndexEvent;

    private readonly CollisionStep _collisionStep = new();
    private ReferenceCollision? _referenceCollision;
    /// <summary>
    /// Removed ships wait here for CreateShip to relaunch them, so a Ship reference kept past its
    /// removal may later describe another ship. Keep the uid instead.
    /// </summary>
    private readonly Stack<Ship> _shipPool = new();
    /// <summary>
    /// Scratch space shared by SetBattleResult and RemoveMarkedShips; its entries mean something
    /// only inside one call and are nulled as they are used.
    /// </summary>
    private Ship[] _removalBuffer = new Ship[64];

    public BattleLogic(int randomSeed, SlotMap<PlayerIndex, PlayerData> playerDataDic_, AiDifficulty? aiDifficulty_, BattleMode battleMode_)
    {
        ValidateParticipants(playerDataDic_, battleMode_);

        random = new BattleRandom(randomSeed);
        aiDifficulty = aiDifficulty_;
        playerDataDic = playerDataDic_;
        battleMode = battleMode_;

        // The random source and the profiles are set before this point because players and the
        // layouts below receive or use this world while it is still being built.
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in playerDataDic_)
            players.Add(entry.Key, new Player(this, entry.Key));

        switch (battleMode_)
        {
            case BattleMode.CenterPlanetPvp:
            case BattleMode.CenterPlanetPve:
                CreateCenterPlanetPlanets();
                break;
            case BattleMode.Demo:
                CreateDemoPlanets();
                break;
            case BattleMode.Tutorial:
                CreateTutorialPlanets();
                break;
            default:
                throw new NotImplementedException($"battle mode {battleMode_}");
        }

        // A second pass, so that the planet map is complete before any planet looks for its
        // neighbours.
        foreach (KeyValuePair<int, Planet> entry in planetDic)
            entry.Value.BuildNeighborPlanetList();
    }

    /// <summary>
    /// Every field needs both participants and draws cards from their decks; a profile that cannot
    /// give a field fails here instead of in the middle of the layout.
    /// </summary>
    private static void ValidateParticipants(SlotMap<PlayerIndex, PlayerData> playerDataDic_, BattleMode battleMode_)
    {
        // A count of two together with both lookups rules out a missing participant as well as an
        // additional one.
        if (playerDataDic_.Count != 2
            || !playerDataDic_.TryGetValue(PlayerIndex.Player1, out PlayerData? player1)
            || !playerDataDic_.TryGetValue(PlayerIndex.Player2, out PlayerData? player2))
            throw new ArgumentException("a battle needs exactly the participants Player1 and Player2", nameof(playerDataDic_));
        if (player1.deckCardList.Count == 0 || player2.deckCardList.Count == 0)
            throw new ArgumentException("every participant's deck needs at least one card", nameof(playerDataDic_));
        if (battleMode_ == BattleMode.Tutorial && player1.deckCardList.Count < 3)
            throw new ArgumentException("the tutorial needs at least three cards in Player1's deck", nameof(playerDataDic_));
    }

    public void LogicalUpdate()
    {
        // Time advances before the early returns, so the clock keeps running through the ready
        // phase and after the end, and can reach logicalFinishTime.
        logicalPlayTime += Constants.logicalTimeDelta;
        if (logicalFinishTime.HasValue)
            return;
        // With 33 ms ticks, the first 90 ticks (up to 2970) stop here and the 91st, at 3003, is
        // the first to move anything.
        if (hasReadyPhase && logicalPlayTime < Constants.readyDuration)
            return;

        foreach (KeyValuePair<PlayerIndex, Player> entry in playerDic)
            entry.Value.LogicalUpdate();
        foreach (KeyValuePair<int, Planet> entry in planetDic)
            entry.Value.LogicalUpdate();
        foreach (KeyValuePair<int, Ship> entry in shipDic)
            entry.Value.LogicalUpdate();
        // Collisions use the positions the ships have just moved to, and the result check follows
        // so that a planet captured in this tick already counts.
        CheckCollision();
        CheckGameResult();
    }

    private bool hasReadyPhase => battleMode is BattleMode.CenterPlanetPvp or BattleMode.CenterPlanetPve;

    // Commands arrive from the network: one naming a participant outside the battle is dropped whole,
    // the same on every device, rather than crashing one world and splitting it from the other.

    public void AddMoveCommand(PlayerIndex playerIndex, int commandSerial, int fromPlanetUid, int toPlanetUid)
    {
        if (playerDic.TryGetValue(playerIndex, out Player? player))
            player.AddMoveCommand(commandSerial, fromPlanetUid, toPlanetUid);
    }

    public void AddUpgradePlanetCommand(PlayerIndex playerIndex, int commandSerial, string cardId)
    {
        if (playerDic.TryGetValue(playerIndex, out Player? player))
            player.AddUpgradePlanetCommand(commandSerial, cardId);
    }

    public void AddUpgradeShipCommand(PlayerIndex playerIndex, int commandSerial)
    {
        if (playerDic.TryGetValue(playerIndex, out Player? player))
            player.AddUpgradeShipCommand(commandSerial);
    }

    public void AddGiveupCommand(PlayerIndex playerIndex, int commandSerial)
    {
        // Takes effect at once instead of waiting for the next tick, and commandSerial plays no
        // part in it.
        if (playerDic.ContainsKey(playerIndex))
            SetBattleResult(Util.GetOpponentPlayerIndex(playerIndex));
    }

    internal Ship CreateShip(PlayerIndex playerIndex, int fromPlanetUid, int toPlanetUid)
    {
        lastMakeShipUid += 1;
        int shipUid = lastMakeShipUid;
        Ship ship;
        if (_shipPool.TryPop(out Ship? recycled))
        {
            // RemoveShip pools ships without clearing them, so Launch has to reset all state of
            // the previous flight, reservedDestory included; a mark left over would remove the new
            // ship at the next collision step.
            ship = recycled;
            ship.Launch(shipUid, playerIndex, fromPlanetUid, toPlanetUid);
        }
        else
        {
            ship = new Ship(shipUid, this, playerIndex, fromPlanetUid, toPlanetUid);
        }
        ships.Add(shipUid, ship);
        // Raised after the ship is in the map, so a handler can look the uid up in shipDic.
        addShipEvent?.Invoke(shipUid);
        return ship;
    }

    /// <summary>Ship against ship, then ship against its target planet; used-up ships leave the map.</summary>
    internal void CheckCollision()
    {
        if (useReferenceCollision)
            CheckCollisionReference();
        else
            _collisionStep.Check(this);
    }

    /// <summary>The collision step exactly as the rules read: every ship compared with every other.</summary>
    internal void CheckCollisionReference()
    {
        // Created on first use, so battles that stay on the grid step do not pay for it.
        _referenceCollision ??= new ReferenceCollision();
        _referenceCollision.Check(this);
    }

    internal void CheckGameResult()
    {
        Planet? center = centerPlanet;
        // The comparison is strict: a center planet at 100 hit points does not win yet, at 101 it
        // does.
        if (center != null && center.playerIndex != PlayerIndex.Neutral && center.hp > Constants.centerPlanetHpFullCount)
            SetBattleResult(center.playerIndex);

        int count1 = 0;
        int count2 = 0;
        foreach (KeyValuePair<int, Planet> entry in planetDic)
        {
            if (entry.Value.playerIndex == PlayerIndex.Player1)
                count1++;
            else if (entry.Value.playerIndex == PlayerIndex.Player2)
                count2++;
        }

        // A side without planets loses even if its ships are still flying. Tutorials have no
        // timeout and end only by planets, a full center or giving up.
        if (count1 == 0 && count2 == 0)
            SetBattleResult(null);
        else if (count1 == 0)
            SetBattleResult(PlayerIndex.Player2);
        else if (count2 == 0)
            SetBattleResult(PlayerIndex.Player1);
        else if (battleMode != BattleMode.Tutorial && logicalPlayTime >= Constants.timeoutTime)
            SetBattleResult(DecideByTimeout(center, count1, count2));

        // Raised for a win of any kind decided in this check when the field has a center planet,
        // not only for a full one; a draw does not raise it.
        if (logicalFinishTime.HasValue && winPlayerIndex.HasValue && center != null)
            fullCenterPlanetEvent?.Invoke(center.planetUid);
    }

    /// <summary>
    /// Tie-breaks in order: the owner of the center planet, then more planets, then more ships in
    /// total. With a neutral center and 4 planets against 3, ships are not counted; at 3 against 3
    /// they decide, and equal totals give a draw.
    /// </summary>
    private PlayerIndex? DecideByTimeout(Planet? center, int count1, int count2)
    {
        if (center != null && center.playerIndex != PlayerIndex.Neutral)
            return center.playerIndex;
        if (count1 != count2)
            return count1 > count2 ? PlayerIndex.Player1 : PlayerIndex.Player2;
        int total1 = playerDic[PlayerIndex.Player1].CalcTotalShipCount();
        int total2 = playerDic[PlayerIndex.Player2].CalcTotalShipCount();
        if (total1 == total2)
            return null;
        return total1 > total2 ? PlayerIndex.Player1 : PlayerIndex.Player2;
    }

    /// <summary>Sets the result (null for a draw); the loser's ships explode and its planets turn neutral.</summary>
    internal void SetBattleResult(PlayerIndex? winPlayerIndex_)
    {
        winPlayerIndex = winPlayerIndex_;
        logicalFinishTime = logicalPlayTime + Constants.finishDuration;
        if (winPlayerIndex_.HasValue)
            setWinPlayerIndexEvent?.Invoke(winPlayerIndex_.Value);

        int count = 0;
        foreach (KeyValuePair<int, Ship> entry in shipDic)
        {
            // For a draw the winner is null, which differs from every owner, so all ships are
            // collected. They are gathered first and removed afterwards because the map must not
            // change while it is enumerated.
            if (entry.Value.playerIndex != winPlayerIndex_)
                AppendToRemovalBuffer(ref count, entry.Value);
        }
        for (int i = 0; i < count; i++)
        {
            Ship ship = _removalBuffer[i];
            _removalBuffer[i] = null!;
            explodeShipEvent?.Invoke(ship.playerIndex, ship.position);
            RemoveShip(ship);
        }

        foreach (KeyValuePair<int, Planet> entry in planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex == PlayerIndex.Neutral || planet.playerIndex == winPlayerIndex_)
                continue;
            // Raised before the owner changes, so a handler still sees the losing side here,
            // whereas after a capture in HitTargetPlanet it sees the new owner.
            takePlanetEvent?.Invoke(planet.planetUid);
            planet.cardId = null;
            planet.playerIndex = PlayerIndex.Neutral;
        }
    }

    /// <summary>
    /// A ship that still flies into its target planet is used up there: it reinforces a friendly
    /// planet, wears down a hostile one and captures it below 0 hit points.
    /// </summary>
    internal void HitTargetPlanet(Ship s)
    {
        Planet p = s.target;
        float r = p.radius + s.radius;
        // Compares squared distances to avoid a square root. Exact contact is not a hit, and the
        // negated form also treats a NaN position as a miss.
        if (!((p.position - s.position).sqrMagnitude < r * r))
            return;

        // Only marks the ship; it stays in the map until RemoveMarkedShips, so the collision step
        // can go on walking its ships.
        s.reservedDestory = true;
        if (p.playerIndex == s.playerIndex)
        {
            p.hp = p.hp + 1;
        }
        else
        {
            explodeShipEvent?.Invoke(s.playerIndex, s.position);
            if (p.isInvincible)
                defendPlanetEvent?.Invoke(p.planetUid);
            else
                p.hp = p.hp - 1;
        }

        // Capture needs one hit more than the planet has hit points: from 1, the first hostile
        // ship leaves 0 and the second brings it to -1, which is reset to 0 under the new owner.
        if (p.hp < 0)
        {
            p.hp = 0;
            p.playerIndex = s.playerIndex;
            // A planet that already holds a card keeps it; otherwise the reserved card comes
            // first, and only without one is a card drawn from the capturer's deck.
            if (p.cardId == null)
                p.cardId = !string.IsNullOrEmpty(p.reservedCardId) ? p.reservedCardId : playerDic[s.playerIndex].DrawCardId();
            p.SetInvincibility();
            takePlanetEvent?.Invoke(p.planetUid);
        }
    }

    internal void ExplodeShipPair(Ship s, Ship u)
    {
        s.reservedDestory = true;
        u.reservedDestory = true;
        // One explosion stands for both ships, halfway between them: ships at (1, 0) and (3, 0)
        // explode at (2, 0).
        explodeShipEvent?.Invoke(PlayerIndex.Neutral, (u.position + s.position) * 0.5f);
    }

    /// <summary>Removes the ships marked in this collision step, in map order, without any event.</summary>
    internal void RemoveMarkedShips()
    {
        int count = 0;
        foreach (KeyValuePair<int, Ship> entry in shipDic)
        {
            if (entry.Value.reservedDestory)
                AppendToRemovalBuffer(ref count, entry.Value);
        }
        for (int i = 0; i < count; i++)
        {
            RemoveShip(_removalBuffer[i]);
            _removalBuffer[i] = null!;
        }
    }

    private void AppendToRemovalBuffer(ref int count, Ship ship)
    {
        // Doubles when full, 64 to 128 and so on, and keeps the larger size for later ticks.
        if (count == _removalBuffer.Length)
            Array.Resize(ref _removalBuffer, _removalBuffer.Length * 2);
        _removalBuffer[count++] = ship;
    }

    private void RemoveShip(Ship ship)
    {
        // Must use the uid before the ship is pooled, since a relaunch gives it a new one.
        ships.Remove(ship.shipUid);
        _shipPool.Push(ship);
    }

    /// <summary>
    /// An event can be invoked only from inside its declaring class, so the rest of the battle
    /// layer raises these three through methods.
    /// </summary>
    internal void RaiseSupplyPlanet(PlayerIndex playerIndex, int planetUid, int hp) =>
        supplyPlanetEvent?.Invoke(playerIndex, planetUid, hp);

    internal void RaiseCardLevelUp(PlayerIndex playerIndex, string cardId) =>
        cardLevelUpEvent?.Invoke(playerIndex, cardId);

    internal void RaiseShipUpgrade(PlayerIndex playerIndex) =>
        shipUpgradeEvent?.Invoke(playerIndex);
}
