namespace Nebulark.Platform.Core;

public enum LogLevel
{
    Debug,
    Error,
}
