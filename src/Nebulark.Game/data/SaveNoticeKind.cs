namespace Nebulark.Game.Data;

/// <summary>What the player is told about the stored records.</summary>
public enum SaveNoticeKind
{
    /// <summary>This machine's saved account could not be read; detail: where the kept copy is.</summary>
    UnreadableAccount,
    /// <summary>The cloud saved game's text could not be read; detail: where the kept copy is.</summary>
    UnreadableCloudAccount,
    /// <summary>The device settings could not be read; detail: where the kept copy is.</summary>
    UnreadableDeviceSettings,
    /// <summary>The device settings could not be written; detail: the error text.</summary>
    DeviceSaveFailed,
}
