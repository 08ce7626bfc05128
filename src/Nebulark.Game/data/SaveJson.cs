using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nebulark.Game.Data;

/// <summary>The stored form of the save records: indented by two spaces, "\n" line ends on every OS.</summary>
internal static class SaveJson
{
    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        // Names stay readable (Korean, "+09:00"); quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
            write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The root object of a stored text; null for an empty text or a JSON null.</summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">JSON, but not an object.</exception>
    public static JsonDocument? ParseObject(string? text, string recordName)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonDocument document = JsonDocument.Parse(text);
        switch (document.RootElement.ValueKind)
        {
            case JsonValueKind.Object:
                return document;
            case JsonValueKind.Null:
                document.Dispose();
                return null;
            default:
                JsonValueKind kind = document.RootElement.ValueKind;
                document.Dispose();
                throw new InvalidDataException($"the top-level value of {recordName} is not an object ({kind})");
        }
    }
}
