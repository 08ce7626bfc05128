using System.Globalization;
using System.Text.Json;
using static Nebulark.Game.Data.JsonMembers;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

/// <summary>
/// What belongs to this machine rather than to the account: terms accepted, guest play (which
/// decides where the account is kept), the platform user and the two volumes. Always kept locally,
/// as "DeviceSaveData.json" in the local save folder.
/// </summary>
public sealed class DeviceSaveData
{
    public const string fileName = "DeviceSaveData.json";

    static DeviceSaveData? _instance;
    static bool _saveFailureTold;

    public bool termsAgree;
    /// <summary>Playing without platform sign-in; the account then stays on this machine.</summary>
    public bool guestLogin;

    string? _googleId;
    float _bgmVolume;
    float _soundEffectVolume;

    /// <summary>The live record, loaded on first use.</summary>
    public static DeviceSaveData instance => _instance ?? Load();

    /// <summary>The signed-in platform user; it is also the analytics user id.</summary>
    public string? googleId
    {
        get => _googleId;
        set
        {
            _googleId = value;
            Analytics.SetUserId(value);
        }
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public float bgmVolume
    {
        get => _bgmVolume;
        set => _bgmVolume = ClampVolume(value);
    }

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public float soundEffectVolume
    {
        get => _soundEffectVolume;
        set => _soundEffectVolume = ClampVolume(value);
    }

    /// <summary>Reads the stored record (a fresh one at full volume when nothing usable is stored) and writes it back.</summary>
    public static DeviceSaveData Load()
    {
        DataFolder? folder = LocalSaveFolder.folder;
        if (folder == null || !folder.IsTaken(fileName))
        {
            _instance = null;
        }
        else
        {
            try
            {
                _instance = Read(folder.ReadTextStrict(fileName, UnreadableSaveKeeper.maxRecordBytes));
            }
            catch (Exception e)
            {
                // The unreadable record is kept aside (which also frees the name for the fresh one), and the player told.
                Log.Debug($"DeviceSaveData.json 오류로 초기화 exception:{e.Message}");
                UnreadableSaveKeeper.KeepAside(folder, fileName, SaveNoticeKind.UnreadableDeviceSettings);
            }
        }
        _instance ??= new DeviceSaveData { bgmVolume = 1f, soundEffectVolume = 1f };
        DeviceSaveData record = _instance;
        Save();
        return record;
    }

    /// <summary>
    /// Writes the live record; false when there is no save folder or the write failed. The player is
    /// told of a failed write once, until a write succeeds again (a slider would otherwise repeat it).
    /// </summary>
    public static bool Save()
    {
        DeviceSaveData? record = _instance;
        DataFolder? folder = LocalSaveFolder.folder;
        if (record == null || folder == null) return false;
        try
        {
            folder.WriteTextAtomic(fileName, record.ToJson());
            _saveFailureTold = false;
            return true;
        }
        catch (Exception e)
        {
            // Settings that cannot be kept must not stop the game, but the player should know.
            Log.Debug($"DeviceSaveData.json 저장 실패 exception:{e.Message}");
            if (!_saveFailureTold)
            {
                _saveFailureTold = true;
                SaveNotices.Raise(SaveNoticeKind.DeviceSaveFailed, e.Message);
            }
            return false;
        }
    }

    /// <summary>Deletes the stored record and starts again from a fresh one, stored at once.</summary>
    public static void Clear()
    {
        Log.Debug("DeviceSaveData.Clear()");
        LocalSaveFolder.folder?.Delete(fileName);
        Load();
    }

    public string ToJson() => SaveJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteBoolean("termsAgree", termsAgree);
        writer.WriteBoolean("guestLogin", guestLogin);
        writer.WriteString("googleId", googleId);
        writer.WritePropertyName("bgmVolume");
        writer.WriteRawValue(FormatVolume(bgmVolume));
        writer.WritePropertyName("soundEffectVolume");
        writer.WriteRawValue(FormatVolume(soundEffectVolume));
        writer.WriteEndObject();
    });

    /// <summary>A record from its stored text; null for an empty text or a JSON null.</summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">A member of the wrong type.</exception>
    internal static DeviceSaveData? Read(string? text)
    {
        using JsonDocument? document = SaveJson.ParseObject(text, nameof(DeviceSaveData));
        if (document == null) return null;
        var record = new DeviceSaveData();
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            JsonElement v = member.Value;
            switch (member.Name)
            {
                case "termsAgree": record.termsAgree = ReadBool(v, member.Name); break;
                case "guestLogin": record.guestLogin = ReadBool(v, member.Name); break;
                case "googleId": record.googleId = ReadString(v, member.Name); break;
                case "bgmVolume": record.bgmVolume = ReadFloat(v, member.Name); break;
                case "soundEffectVolume": record.soundEffectVolume = ReadFloat(v, member.Name); break;
            }
        }
        return record;
    }

    // A NaN from a faulty slider would make the file unreadable JSON; treat it as the fresh full volume.
    static float ClampVolume(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f) + 0f; // + 0f: no "-0.0" in the file

    /// <summary>Shortest text that reads back as the same float, always with a digit after the point (1.0, 0.5, 1.0E-05).</summary>
    static string FormatVolume(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('.')) return text;
        int exponent = text.IndexOf('E');
        return exponent < 0 ? text + ".0" : text[..exponent] + ".0" + text[exponent..];
    }
}
