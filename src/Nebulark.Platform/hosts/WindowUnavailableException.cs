namespace Nebulark.Platform.Hosts;

/// <summary>The game's window could not be opened: no display, or one that cannot be reached.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
