using System.Text.RegularExpressions;

namespace Nebulark.Server.Cloud;

/// <summary>A saved game's name: a short plain word, never a path.</summary>
public static partial class SavedGameNames
{
    // \z, not $, which also matches before a final line feed.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\z")]
    private static partial Regex Pattern();

    public static bool IsValid(string? name) => name != null && Pattern().IsMatch(name);
}
