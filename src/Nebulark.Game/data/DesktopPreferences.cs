using System.Text.Json;
using static Nebulark.Game.Data.JsonMembers;
using Nebulark.Platform.Core;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

/// <summary>
/// How this machine's player likes the desktop window: its place and size when it is not full
/// screen, full screen or not, and the high-contrast palette. Kept apart from the device settings
/// as "DesktopPreferences.json" in the data folder. Nothing here is precious, so a file that cannot
/// be read gives the defaults and is replaced at the next save.
/// </summary>
public sealed record DesktopPreferences
{
    public const string fileName = "DesktopPreferences.json";
    const int maxBytes = 4096;

    /// <summary>A window smaller than this is unusable; a larger one than this is no real screen.</summary>
    public const int minWidth = 270, minHeight = 480, maxSide = 16384;

    /// <summary>The window's last place on the desktop; none lets the desktop choose.</summary>
    public (int x, int y)? windowPosition { get; init; }

    /// <summary>The window's last size outside full screen; none is the default size.</summary>
    public (int width, int height)? windowSize { get; init; }

    public bool fullscreen { get; init; }

    public bool highContrast { get; init; }

    /// <summary>The stored preferences; the defaults when there is no file or it cannot be read.</summary>
    public static DesktopPreferences Load(DataFolder folder)
    {
        try
        {
            return Read(folder.ReadTextStrict(fileName, maxBytes)) ?? new DesktopPreferences();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Debug($"DesktopPreferences.json 을 읽을 수 없어 기본값을 씁니다 exception:{e.Message}");
            return new DesktopPreferences();
        }
    }

    /// <summary>Writes the preferences; false (and a log line) when the folder refuses them.</summary>
    public bool Save(DataFolder folder)
    {
        try
        {
            folder.EnsureFolder();
            folder.WriteTextAtomic(fileName, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"DesktopPreferences.json 저장 실패 exception:{e.Message}");
            return false;
        }
    }

    public string ToJson() => SaveJson.Write(writer =>
    {
        writer.WriteStartObject();
        if (windowPosition is var (x, y))
        {
            writer.WriteNumber("windowX", x);
            writer.WriteNumber("windowY", y);
        }
        if (windowSize is var (width, height))
        {
            writer.WriteNumber("windowWidth", width);
            writer.WriteNumber("windowHeight", height);
        }
        writer.WriteBoolean("fullscreen", fullscreen);
        writer.WriteBoolean("highContrast", highContrast);
        writer.WriteEndObject();
    });

    /// <summary>
    /// Preferences from their stored text; null for an empty text. A place or size given only in
    /// part, or a size no window can have, is left out rather than trusted.
    /// </summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">Not an object, or a member of the wrong type.</exception>
    internal static DesktopPreferences? Read(string? text)
    {
        using JsonDocument? document = SaveJson.ParseObject(text, nameof(DesktopPreferences));
        if (document == null) return null;
        int? x = null, y = null, width = null, height = null;
        bool fullscreen = false, highContrast = false;
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            JsonElement v = member.Value;
            switch (member.Name)
            {
                case "windowX": x = ReadInt(v, member.Name); break;
                case "windowY": y = ReadInt(v, member.Name); break;
                case "windowWidth": width = ReadInt(v, member.Name); break;
                case "windowHeight": height = ReadInt(v, member.Name); break;
                case "fullscreen": fullscreen = ReadBool(v, member.Name); break;
                case "highContrast": highContrast = ReadBool(v, member.Name); break;
            }
        }
        return new DesktopPreferences
        {
            windowPosition = x is int px && y is int py ? (px, py) : null,
            windowSize = width is int w && height is int h && IsUsableSize(w, h) ? (w, h) : null,
            fullscreen = fullscreen,
            highContrast = highContrast,
        };
    }

    public static bool IsUsableSize(int width, int height) =>
        width is >= minWidth and <= maxSide && height is >= minHeight and <= maxSide;
}
