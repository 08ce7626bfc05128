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
        throw new InvalidCommandException($"\"{member}\" of the command JSON is not an integer");
    }

    public static string ReadString(JsonObject jObject, string member)
    {
        JsonNode node = ReadNode(jObject, member);
        if (node.GetValueKind() != JsonValueKind.String)
            throw new InvalidCommandException($"\"{member}\" of the command JSON is not a string");
        try
        {
            return node.GetValue<string>();
        }
        catch (InvalidOperationException e)
        {
            // An escaped half of a surrogate pair ("\ud800" alone) parses but is no text.
            throw new InvalidCommandException($"\"{member}\" of the command JSON is not valid text", e);
        }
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
            throw new InvalidCommandException($"\"{member}\" of the command JSON is not valid JSON", e);
        }
        return parsed as JsonObject
            ?? throw new InvalidCommandException($"\"{member}\" of the command JSON is not a JSON object");
    }

    private static JsonNode ReadNode(JsonObject jObject, string member)
    {
        if (!jObject.TryGetPropertyValue(member, out JsonNode? node) || node == null)
            throw new InvalidCommandException($"the command JSON has no \"{member}\"");
        return node;
    }
}
