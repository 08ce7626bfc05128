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
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) return number;
        throw new InvalidDataException($"{member}의 값이 32비트 정수가 아닙니다 ({value.ValueKind})");
    }

    public static bool ReadBool(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{member}의 값이 true/false가 아닙니다 ({value.ValueKind})"),
        };
    }

    public static string? ReadString(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member}의 값이 문자열이 아닙니다 ({value.ValueKind})"),
        };
    }

    public static float ReadFloat(JsonElement value, string member)
    {
        if (value.ValueKind == JsonValueKind.Number) return (float)value.GetDouble();
        throw new InvalidDataException($"{member}의 값이 숫자가 아닙니다 ({value.ValueKind})");
    }

    public static DateTime ReadDateTime(JsonElement value, string member)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{member}의 값이 날짜 문자열이 아닙니다 ({value.ValueKind})");
        try
        {
            return SaveDateTime.Parse(value.GetString()!);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{member}: {e.Message}", e);
        }
    }

    /// <summary>An object member, or null for a JSON null (an absent collection).</summary>
    public static JsonElement? ReadObject(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.Object => value,
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member}의 값이 객체가 아닙니다 ({value.ValueKind})"),
        };
    }

    public static JsonElement? ReadArray(JsonElement value, string member)
    {
        return value.ValueKind switch
        {
            JsonValueKind.Array => value,
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"{member}의 값이 배열이 아닙니다 ({value.ValueKind})"),
        };
    }
}
