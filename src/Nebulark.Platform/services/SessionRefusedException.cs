using System.Net;

namespace Nebulark.Platform.Services;

/// <summary>The server refused the credentials or the session token (HTTP 401).</summary>
public sealed class SessionRefusedException : RefusedRequestException
{
    public SessionRefusedException(string message, int errorCode = 0, string errorText = "")
        : base(message, HttpStatusCode.Unauthorized, errorCode, errorText) { }
}
