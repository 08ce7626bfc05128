namespace Nebulark.Platform.Core;

public enum LogLevel
{
    Debug,
    /// <summary>Something went wrong that the game handles itself; unlike an error it opens no dialog.</summary>
    Warning,
    Error,
}
