using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nebulark.Battle.Commands;

/// <summary>Strict member readers for command records: anything unexpected is an <see cref="InvalidCommandException"/>.</summary>
internal static class CommandJson
{
    private static readonly JsonDocumentOptions documentOptions = new() { AllowDuplicateProperties = false };

    public static int ReadInt(JsonObject jObject, string member)
    {
        JsonNode node = ReadNode(jObject, member);
        // The raw text decides: a fraction, an exponent or a value beyond int is not a command number.
        if (node.GetValueKind() == JsonValueKind.Number
            && int.TryParse(node.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return value;
        throw new InvalidCommandException($"명령 JSON의 \"{member}\" 값이 정수가 아닙니다");
    }

    public static string ReadString(JsonObject jObject, string member)
    {
        JsonNode node = ReadNode(jObject, member);
        if (node.GetValueKind() != JsonValueKind.String)
            throw new InvalidCommandException($"명령 JSON의 \"{member}\" 값이 문자열이 아닙니다");
        return node.GetValue<string>();
    }

    /// <summary>The object written as JSON text in a string member.</summary>
    public static JsonObject ReadObjectText(JsonObject jObject, string member)
    {
        string text = ReadString(jObject, member);
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text, documentOptions: documentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidCommandException($"명령 JSON의 \"{member}\" 값이 올바른 JSON이 아닙니다", e);
        }
        return parsed as JsonObject
            ?? throw new InvalidCommandException($"명령 JSON의 \"{member}\" 값이 JSON 객체가 아닙니다");
    }

    private static JsonNode ReadNode(JsonObject jObject, string member)
    {
        if (!jObject.TryGetPropertyValue(member, out JsonNode? node) || node == null)
            throw new InvalidCommandException($"명령 JSON에 \"{member}\" 값이 없습니다");
        return node;
    }
}
