using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

/// <summary>
/// Where this machine keeps the device settings and a guest's account. The app sets it at start-up;
/// without one (headless tools) both records live in memory only and saves report failure.
/// </summary>
public static class LocalSaveFolder
{
    public static DataFolder? folder;
}
