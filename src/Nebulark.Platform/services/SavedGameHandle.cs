namespace Nebulark.Platform.Services;

/// <summary>An opened cloud saved game: its name and the signed-in user it belongs to.</summary>
public sealed record SavedGameHandle(string name, string userId);
