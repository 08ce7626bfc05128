using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Match;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Matches;
using Nebulark.Sim.Tournament;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// A game of the round robin played headless and written down as the server would have stored it: a
/// match uid ending in the field's six seed digits, both profiles, and every relayed command in cuid
/// order with the record the players received. The referee plays it again from that alone.
/// </summary>
internal sealed record GeneratedMatch(TournamentGame game, RefereeInput input, MatchResult played)
{
    /// <summary>The server's match seeds have six digits; the game's own seed is cut to them.</summary>
    private const int seedRange = 1_000_000;

    public static GeneratedMatch Play(TournamentGame game)
    {
        int seed = game.worldSeed % seedRange;
        HeadlessMatch match = game.Start(seed);
        MatchResult played = match.Run();
        SlotMap<PlayerIndex, PlayerData> players = match.world.playerDataDic;
        var commands = new List<RefereeCommand>(match.receivedCommands.Count);
        foreach (BaseCommand command in match.receivedCommands)
            commands.Add(new RefereeCommand(command.cuid, Relayed(command, players[command.playerIndex].uid)));
        string uid = $"gen{game.pairIndex}-{game.gameIndex}-" + seed.ToString("D6", CultureInfo.InvariantCulture);
        var input = new RefereeInput(uid, Profile(players[PlayerIndex.Player1]), Profile(players[PlayerIndex.Player2]), commands);
        return new GeneratedMatch(game, input, played);
    }

    /// <summary>The record as the server relays it: the issuer's "created" and "extra", then "uid", "received" and "cuid".</summary>
    private static string Relayed(BaseCommand command, string issuerUid)
    {
        var record = BaseCommand.ConvertToJObject(command);
        record["uid"] = issuerUid;
        record["received"] = command.received;
        record["cuid"] = command.cuid;
        return record.ToJsonString();
    }

    private static PlayerProfile Profile(PlayerData player) =>
        new(player.uid, player.name, player.level,
            PlayerData.MakeDeckJObject(player.shipId, player.deckCardList.Select(card => card.cardId).ToList()).ToJsonString());
}
