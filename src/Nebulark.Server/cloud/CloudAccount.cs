namespace Nebulark.Server.Cloud;

/// <summary>A sign-in account: its opaque user id (what the game keeps as the platform user) and its name.</summary>
public sealed record CloudAccount(string userId, string name);
