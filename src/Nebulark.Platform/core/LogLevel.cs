namespace Nebulark.Platform;

public enum LogLevel
{
    Debug,
    Error,
}
