using System.Text.Json;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>
/// The token by which the game server knows that this machine signed in to an account before (its
/// "nebulark_device" cookie): a right password sent with it passes the delay that wrong guesses from
/// elsewhere put on the account's name. Kept in a file private to the user, apart from the session,
/// so that signing out does not make the machine a stranger.
/// </summary>
public static class CloudDevice
{
    public const string fileName = "GameServicesDevice.json";

    /// <summary>The kept token, or null when there is none or its file is unreadable.</summary>
    public static string? Load(DataFolder folder)
    {
        try
        {
            string? text = folder.ReadText(fileName);
            if (text == null) return null;
            using JsonDocument document = JsonDocument.Parse(text);
            return document.RootElement.TryGetProperty("token", out JsonElement token) && token.ValueKind == JsonValueKind.String
                ? token.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Save(DataFolder folder, string token) =>
        folder.WriteTextAtomic(fileName, JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = token }));
}
