using System.Net;

namespace Nebulark.Platform.Services;

/// <summary>The server answered and refused the request, with its error code and text (an answer, not a lost connection).</summary>
public class RefusedRequestException : HttpRequestException
{
    public RefusedRequestException(string message, HttpStatusCode statusCode, int errorCode_, string errorText_)
        : base(message, null, statusCode)
    {
        errorCode = errorCode_;
        errorText = errorText_;
    }

    /// <summary>The server's error code; 0 when its answer carried none.</summary>
    public int errorCode { get; }

    public string errorText { get; }
}
