using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>
/// The battle's inputs as both clients built them from the match data: the seed from the uid, the host
/// as Player1 and the guest as Player2 with the decks they were matched with, and the relayed commands
/// in cuid order, read by the same reader the clients use. Anything that does not read is refused
/// with the reason, since the clients' worlds cannot then be known.
/// </summary>
internal sealed class RefereeSetup
{
    private const int seedDigits = 6;

    private RefereeSetup(int seed_, SlotMap<PlayerIndex, PlayerData> participants_, List<BaseCommand> commands_)
    {
        seed = seed_;
        participants = participants_;
        commands = commands_;
    }

    public int seed { get; }
    public SlotMap<PlayerIndex, PlayerData> participants { get; }
    /// <summary>The received list both clients held, in cuid order.</summary>
    public List<BaseCommand> commands { get; }

    /// <exception cref="UnreplayableMatchException">Something stored does not give the clients' battle.</exception>
    public static RefereeSetup Read(RefereeInput input)
    {
        int seed = SeedFromMatchUid(input.matchUid);
        if (input.host.uid == input.guest.uid)
            throw new UnreplayableMatchException($"both players have the uid {input.host.uid}, so no command can be told apart");
        var participants = new SlotMap<PlayerIndex, PlayerData>(2);
        participants.Add(PlayerIndex.Player1, ReadPlayer(input.host, "host"));
        participants.Add(PlayerIndex.Player2, ReadPlayer(input.guest, "guest"));
        return new RefereeSetup(seed, participants, ReadCommands(input.commands, participants));
    }

    /// <summary>The world's seed: the match uid's last six characters as a decimal number.</summary>
    /// <exception cref="UnreplayableMatchException">The uid does not end in six digits.</exception>
    public static int SeedFromMatchUid(string matchUid)
    {
        if (matchUid.Length < seedDigits)
            throw new UnreplayableMatchException($"the match uid {matchUid} is too short to give a seed");
        int seed = 0;
        foreach (char c in matchUid.AsSpan(matchUid.Length - seedDigits))
        {
            if (c is < '0' or > '9')
                throw new UnreplayableMatchException($"the match uid {matchUid} does not end in six digits");
            seed = seed * 10 + (c - '0');
        }
        return seed;
    }

    private static PlayerData ReadPlayer(PlayerProfile profile, string side)
    {
        var player = new PlayerData { uid = profile.uid, name = profile.nick, level = profile.level };
        try
        {
            if (JsonNode.Parse(profile.deckJson) is not JsonObject deck)
                throw new UnreplayableMatchException($"the {side}'s deck is not a JSON object");
            player.SetDeckFromJObjct(deck);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new UnreplayableMatchException($"the {side}'s deck cannot be read: {e.Message}", e);
        }
        if (player.deckCardList.Count == 0)
            throw new UnreplayableMatchException($"the {side}'s deck has no cards");
        return player;
    }

    private static List<BaseCommand> ReadCommands(IReadOnlyList<RefereeCommand> stored, SlotMap<PlayerIndex, PlayerData> participants)
    {
        var commands = new List<BaseCommand>(stored.Count);
        for (int i = 0; i < stored.Count; i++)
        {
            // Cuids are handed out one by one from 1; a gap or a swap means the store lost or mixed up commands.
            int expected = i + 1;
            RefereeCommand record = stored[i];
            if (record.cuid != expected)
                throw new UnreplayableMatchException($"command {expected} of the match is missing: cuid {record.cuid} stands in its place");
            BaseCommand command = ReadCommand(record, participants);
            if (command.cuid != record.cuid)
                throw new UnreplayableMatchException($"the relayed text of command {record.cuid} carries the cuid {command.cuid}");
            commands.Add(command);
        }
        return commands;
    }

    private static BaseCommand ReadCommand(RefereeCommand record, SlotMap<PlayerIndex, PlayerData> participants)
    {
        try
        {
            if (JsonNode.Parse(record.relayedJson) is not JsonObject relayed)
                throw new UnreplayableMatchException($"the relayed text of command {record.cuid} is not a JSON object");
            return BaseCommand.ConvertToCommand(relayed, participants);
        }
        catch (Exception e) when (e is JsonException or InvalidCommandException)
        {
            throw new UnreplayableMatchException($"command {record.cuid} cannot be read: {e.Message}", e);
        }
    }
}
