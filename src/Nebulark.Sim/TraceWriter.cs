/*
 * Turns one battle into plain text lines that can be compared byte for byte. Subscribe attaches
 * handlers to the world, and from then on each handled event is written as it is raised, while
 * WriteField, WriteEnd and WriteHash write their lines when the caller asks for them. Event lines
 * pass through Event, which puts the world's current logicalPlayTime in front, and all text leaves
 * through Line. State is read live from the world, so the moment of each call decides what is
 * recorded.
 */
using System.Globalization;
using static System.FormattableString;
using Nebulark.Battle;

namespace Nebulark.Sim;

/// <summary>
/// Writes the battle trace: the field after construction, every world event with the logical time at
/// which it was raised, and the final state. Floats appear as the hex of their bits so that two traces
/// agree only when the worlds agree to the bit.
/// </summary>
internal sealed class TraceWriter
{
    private readonly BattleLogic _world;
    private readonly TextWriter _output;

    public TraceWriter(BattleLogic world, TextWriter output)
    {
        _world = world;
        _output = output;
    }

    /// <summary>
    /// Events raised before this call leave no line, and a second call would write each event twice
    /// because the handlers would be attached again.
    /// </summary>
    public void Subscribe()
    {
        _world.addShipEvent += OnAddShipEvent;
        _world.explodeShipEvent += OnExplodeShipEvent;
        _world.takePlanetEvent += OnTakePlanetEvent;
        _world.defendPlanetEvent += OnDefendPlanetEvent;
        _world.supplyPlanetEvent += OnSupplyPlanetEvent;
        _world.cardLevelUpEvent += OnCardLevelUpEvent;
        _world.shipUpgradeEvent += OnShipUpgradeEvent;
        _world.fullCenterPlanetEvent += OnFullCenterPlanetEvent;
        _world.setWinPlayerIndexEvent += OnSetWinPlayerIndexEvent;
    }

    /// <summary>
    /// Lines follow the enumeration order of planetDic without sorting, so two traces match only if
    /// that order matches too.
    /// </summary>
    public void WriteField()
    {
        foreach (KeyValuePair<int, Planet> entry in _world.planetDic)
        {
            Planet p = entry.Value;
            // A null card id becomes "-" so that the later columns keep their positions.
            Line(Invariant($"init planet {p.planetUid} {p.playerIndex} {p.hp} {p.grade} {Bits(p.position.x)} {Bits(p.position.y)} {p.cardId ?? "-"} {p.reservedCardId ?? "-"} {(p.isCenterPlanet ? 1 : 0)}"));
        }
    }

    public void WriteEnd()
    {
        Line(Invariant($"end {_world.logicalPlayTime} finish={Optional(_world.logicalFinishTime)} win={_world.winPlayerIndex?.ToString() ?? "-"}"));
        foreach (KeyValuePair<int, Planet> entry in _world.planetDic)
        {
            Planet p = entry.Value;
            Line(Invariant($"planet {p.planetUid} {p.playerIndex} {p.hp} {p.cardId ?? "-"} {Optional(p.invincibilityAccumulatedTime)} {p.supplyAccumulatedTime}"));
        }
        foreach (KeyValuePair<int, Ship> entry in _world.shipDic)
        {
            Ship s = entry.Value;
            Line(Invariant($"ship {s.shipUid} {s.playerIndex} {s.fromPlanetUid} {s.toPlanetUid} {Bits(s.position.x)} {Bits(s.position.y)} {Bits(s.rotation)}"));
        }
        foreach (KeyValuePair<PlayerIndex, Player> entry in _world.playerDic)
        {
            Player player = entry.Value;
            // Only the move at index 0 is shown: a move from 3 to 7 with accumulatedTime 120 gives
            // "move=3->7@120".
            string move = player.moveDataList.Count == 0
                ? "move=-"
                : Invariant($"move={player.moveDataList[0].fromPlanetUid}->{player.moveDataList[0].toPlanetUid}@{player.moveDataList[0].accumulatedTime}");
            var cards = new List<string>();
            foreach (KeyValuePair<string, CardUpgradeData> card in player.cardUpgradeDataDic)
                cards.Add(Invariant($"{card.Key}:{card.Value.level}"));
            Line(Invariant($"player {player.playerIndex} income={player.incomedEnergy} expensed={player.expensedEnergy} shipLevel={player.shipLevel} energyTime={player.energyAccumulatedTime} {move} cards={string.Join(",", cards)}"));
        }
    }

    /// <summary>
    /// Padded to 16 digits, so 255 becomes 00000000000000ff.
    /// </summary>
    public void WriteHash(ulong hash) => Line("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));

    private void OnAddShipEvent(int shipUid) => Event(Invariant($"addShip {shipUid}"));
    private void OnExplodeShipEvent(PlayerIndex playerIndex, Vec2 position) => Event(Invariant($"explodeShip {playerIndex} {Bits(position.x)} {Bits(position.y)}"));
    private void OnTakePlanetEvent(int planetUid) => Event(Invariant($"takePlanet {planetUid}"));
    private void OnDefendPlanetEvent(int planetUid) => Event(Invariant($"defendPlanet {planetUid}"));
    private void OnSupplyPlanetEvent(PlayerIndex playerIndex, int planetUid, int hp) => Event(Invariant($"supplyPlanet {playerIndex} {planetUid} {hp}"));
    private void OnCardLevelUpEvent(PlayerIndex playerIndex, string cardId) => Event(Invariant($"cardLevelUp {playerIndex} {cardId}"));
    private void OnShipUpgradeEvent(PlayerIndex playerIndex) => Event(Invariant($"shipUpgrade {playerIndex}"));
    private void OnFullCenterPlanetEvent(int planetUid) => Event(Invariant($"fullCenterPlanet {planetUid}"));
    private void OnSetWinPlayerIndexEvent(PlayerIndex playerIndex) => Event(Invariant($"setWinPlayerIndex {playerIndex}"));

    /// <summary>
    /// The time is read while the handler runs, so it is the logical time of the raise.
    /// </summary>
    private void Event(string text) => Line(Invariant($"{_world.logicalPlayTime} {text}"));

    /// <summary>
    /// Writes '\n' itself because WriteLine would use the platform's line ending by default and
    /// make traces differ between systems.
    /// </summary>
    private void Line(string text)
    {
        _output.Write(text);
        _output.Write('\n');
    }

    /// <summary>
    /// 1f gives 3f800000. 0f and -0f compare equal as floats but give 00000000 and 80000000.
    /// </summary>
    public static string Bits(float value) =>
        BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero stays "0", so it can be told from null, which is "-".
    /// </summary>
    private static string Optional(int? value) =>
        value.HasValue ? value.Value.ToString(CultureInfo.InvariantCulture) : "-";
}
