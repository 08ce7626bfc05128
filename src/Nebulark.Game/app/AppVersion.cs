using System.Globalization;
using System.Reflection;
using Nebulark.Platform.Input;

namespace Nebulark.Game.App;

/// <summary>
/// The installed build: the version shown to the player and the integer version code that the
/// version check compares with the newest one. Both are stamped into the executable when it is built.
/// </summary>
public sealed record AppVersion(string versionName, int versionCode)
{
    public const string versionCodeMetadataKey = "VersionCode";

    /// <summary>Reads the informational version and the "VersionCode" metadata of a built assembly.</summary>
    /// <exception cref="InvalidDataException">The assembly carries no usable version code.</exception>
    public static AppVersion FromAssembly(Assembly assembly)
    {
        string versionName = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? throw new InvalidDataException($"{assembly.GetName().Name} carries no version");
        string? codeText = null;
        foreach (AssemblyMetadataAttribute metadata in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (metadata.Key == versionCodeMetadataKey)
                codeText = metadata.Value;
        }
        if (!int.TryParse(codeText, NumberStyles.None, CultureInfo.InvariantCulture, out int versionCode))
            throw new InvalidDataException($"the VersionCode of {assembly.GetName().Name} is not an integer: {codeText ?? "(none)"}");
        return new AppVersion(versionName, versionCode);
    }
}
