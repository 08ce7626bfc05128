/*
 * Adds properties to a JSON object that the caller has already opened and must close, since no
 * outer braces are written here. Without a view, only a false "matchResult" comes out, so readers
 * must check it before looking for "match" or "opponent".
 */
using System.Text.Json;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Battle;

/// <summary>Writes the match data of an enqueue or intrude answer: "matchResult", "match", "opponent" and, on a rejoin, "user".</summary>
public static class MatchDataWriter
{
    public static void Write(Utf8JsonWriter writer, MatchView? view, bool includeUser)
    {
        writer.WriteBoolean("matchResult", view != null);
        if (view == null)
            return;

        writer.WriteStartObject("match");
        writer.WriteString("uid", view.matchUid);
        writer.WriteBoolean("host", view.isHost);
        writer.WriteEndObject();

        writer.WritePropertyName("opponent");
        WriteProfile(writer, view.opponent);
        if (includeUser)
        {
            writer.WritePropertyName("user");
            WriteProfile(writer, view.self);
        }
    }

    private static void WriteProfile(Utf8JsonWriter writer, PlayerProfile profile)
    {
        writer.WriteStartObject();
        writer.WriteString("uid", profile.uid);
        writer.WriteString("nick", profile.nick);
        writer.WriteNumber("level", profile.level);
        writer.WritePropertyName("deck");
        // The deck goes in verbatim and unchecked, so deckJson must already be one complete JSON
        // value; malformed text would break the whole answer.
        writer.WriteRawValue(profile.deckJson, skipInputValidation: true);
        writer.WriteEndObject();
    }
}
