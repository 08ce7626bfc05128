/*
 * Turns single JSON elements into the typed values of the save records, called from their member
 * loops with the element and its name. The methods share no state; each checks the element's kind
 * before reading it, and a mismatch throws InvalidDataException, which leaves the record's Read
 * and is caught in its Load.
 */
using System.Text.Json;

namespace Nebulark.Game.Data;

/// <summary>
/// Typed reads of stored members. A member of the wrong type is an error that discards the whole
/// stored text; the messages name the member, never its value (the account carries a secret).
/// </summary>
internal static class JsonMembers
{
    public static int ReadInt(JsonElement value, string member)
    {
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which DesktopPreferences.Load does not catch. For 1.5 or 3000000000 it
        // returns false, so both reach the throw below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) return number;
        throw new InvalidDataException($"{member} is not a 32-bit integer ({value.ValueKind})");
    }

    public static bool ReadBool(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{member} is not true or false ({value.ValueKind})"),
        };
    }

    public static string? ReadString(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member} is not a string ({value.ValueKind})"),
        };
    }

    public static float ReadFloat(JsonElement value, string member)
    {
        // A number beyond float range, such as 1e39, narrows to infinity, which the volume setters
        // clamp to 1.
        if (value.ValueKind == JsonValueKind.Number) return (float)value.GetDouble();
        throw new InvalidDataException($"{member} is not a number ({value.ValueKind})");
    }

    public static DateTime ReadDateTime(JsonElement value, string member)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{member} is not a date string ({value.ValueKind})");
        try
        {
            return SaveDateTime.Parse(value.GetString()!);
        }
        catch (FormatException e)
        {
            // Rethrown as the type the other readers use; Parse's messages never quote the date
            // text.
            throw new InvalidDataException($"{member}: {e.Message}", e);
        }
    }

    /// <summary>An object member, or null for a JSON null (an absent collection).</summary>
    public static JsonElement? ReadObject(JsonElement value, string member)
    {
        // The returned element still reads from its JsonDocument, so use it before that is
        // disposed.
        return value.ValueKind switch
        {
            JsonValueKind.Object => value,
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member} is not an object ({value.ValueKind})"),
        };
    }

    public static JsonElement? ReadArray(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.Array => value,
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member} is not an array ({value.ValueKind})"),
        };
    }
}
