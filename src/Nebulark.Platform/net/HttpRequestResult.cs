namespace Nebulark.Platform.Net;

/// <summary>How an HTTP request ended.</summary>
public enum HttpRequestResult
{
    /// <summary>Not sent yet, or still on its way.</summary>
    InProgress,
    /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
    Success,
    /// <summary>No answer: the address could not be reached, the connection broke, or the body was cut off.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; the body is still there to read.</summary>
    ProtocolError,
}
