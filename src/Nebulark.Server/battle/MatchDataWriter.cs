/*
 * Writes match data as members of a JSON object the caller has already opened: Write puts out the
 * match and uses WriteProfile for each player, while a null view leaves only matchResult false.
 */
using System.Text.Json;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Battle;

/// <summary>Writes the match data of an enqueue or intrude answer: "matchResult", "match", "opponent" and, on a rejoin, "user".</summary>
public static class MatchDataWriter
{
    public static void Write(Utf8JsonWriter writer, MatchView? view, bool includeUser)
    {
        writer.WriteBoolean(MatchDataMembers.matchResult, view != null);
        if (view == null)
            return;

        writer.WriteStartObject(MatchDataMembers.match);
        writer.WriteString(MatchDataMembers.matchUid, view.matchUid);
        writer.WriteBoolean(MatchDataMembers.host, view.isHost);
        writer.WriteEndObject();

        writer.WritePropertyName(MatchDataMembers.opponent);
        WriteProfile(writer, view.opponent);
        if (includeUser)
        {
            writer.WritePropertyName(MatchDataMembers.user);
            WriteProfile(writer, view.self);
        }
    }

    /// <summary>
    /// Emits only the object, so the caller must have just written its property name.
    /// </summary>
    private static void WriteProfile(Utf8JsonWriter writer, PlayerProfile profile)
    {
        writer.WriteStartObject();
        writer.WriteString(ProfileMembers.uid, profile.uid);
        writer.WriteString(ProfileMembers.nick, profile.nick);
        writer.WriteNumber(ProfileMembers.level, profile.level);
        writer.WritePropertyName(ProfileMembers.deck);
        // The text goes out unchecked, so deckJson must be one complete JSON value or the whole
        // answer breaks; BattleForms.ReadProfile makes it by serialising a parsed deck.
        writer.WriteRawValue(profile.deckJson, skipInputValidation: true);
        writer.WriteEndObject();
    }
}
