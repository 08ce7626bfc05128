using System.Text.Json;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>
/// The sign-in session this machine keeps: the user id and the revocable session token the server
/// issued, in a file private to the user. Never the password.
/// </summary>
public sealed record CloudSession(string userId, string token)
{
    public const string fileName = "GameServicesSession.json";

    // Never printed: a record's generated text would carry the token into any log line.
    public override string ToString() => $"CloudSession {{ userId = {userId} }}";

    /// <summary>The kept session, or null when there is none or its file is unreadable.</summary>
    public static CloudSession? Load(DataFolder folder)
    {
        try
        {
            string? text = folder.ReadText(fileName);
            if (text == null) return null;
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            string? userId = root.TryGetProperty("userId", out JsonElement u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            string? token = root.TryGetProperty("token", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) ? null : new CloudSession(userId, token);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(DataFolder folder)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("userId", userId);
            writer.WriteString("token", token);
            writer.WriteEndObject();
        }
        folder.WriteTextAtomic(fileName, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public static void Forget(DataFolder folder) => folder.Delete(fileName);
}
