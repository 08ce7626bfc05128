/*
 * Turns the text of a server answer into a JSON object and reads typed members out of it, throwing
 * InvalidDataException for whatever does not fit. The network code calls ParseObject first and
 * hands its result to the Read methods. These accept only the JSON kind asked for, so the string
 * "1" does not pass as a number.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nebulark.Game.Online;

/// <summary>Reads the members of a server response; a missing or mistyped member is a fault of the response, not of the game.</summary>
public static class ResponseJson
{
    /// <exception cref="InvalidDataException">The text is not one JSON object.</exception>
    public static JsonObject ParseObject(string text)
    {
        try
        {
            // The text "null" parses to a null node and "[]" to an array; both end in this throw,
            // which passes the catch below because that takes only JsonException.
            return JsonNode.Parse(text) as JsonObject
                ?? throw new InvalidDataException($"the server's answer is not a JSON object: {Shorten(text)}");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the server's answer cannot be read: {Shorten(text)}", e);
        }
    }

    public static JsonObject ReadObject(JsonObject parent, string key) =>
        parent[key] as JsonObject ?? throw Missing(key, "an object");

    public static string ReadString(JsonObject parent, string key) =>
        Read<string>(parent, key, JsonValueKind.String, "a string");

    public static bool ReadBool(JsonObject parent, string key)
    {
        JsonNode? node = parent[key];
        if (node is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return value.GetValue<bool>();
        throw Missing(key, "true or false");
    }

    public static int ReadInt(JsonObject parent, string key)
    {
        if (parent[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number))
            return number;
        // A whole number written as 1500.0 is refused by TryGetValue for int but accepted here
        // through double; 1.5 and 3000000000 fall through to the throw.
        if (parent[key] is JsonValue large && large.GetValueKind() == JsonValueKind.Number)
        {
            double d = large.GetValue<double>();
            if (d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d))
                return (int)d;
        }
        throw Missing(key, "a whole number");
    }

    static T Read<T>(JsonObject parent, string key, JsonValueKind kind, string what)
    {
        if (parent[key] is JsonValue value && value.GetValueKind() == kind)
            return value.GetValue<T>();
        throw Missing(key, what);
    }

    static InvalidDataException Missing(string key, string what) =>
        new($"\"{key}\" of the server's answer is not {what}");

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
