namespace Nebulark.Platform.Services;

/// <summary>The server refused the credentials or the session token (HTTP 401).</summary>
public sealed class SessionRefusedException : Exception
{
    public SessionRefusedException(string message) : base(message) { }
}
