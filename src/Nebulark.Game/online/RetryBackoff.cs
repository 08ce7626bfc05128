using Nebulark.Platform.Net;

namespace Nebulark.Game.Online;

/// <summary>
/// Whether asking the server again can help, and how long to wait first. No answer at all is asked
/// again after a second, as ever. A server that answers "too busy" (429, 503) or fails inside (5xx)
/// is given the time it asks for in "Retry-After", or else a wait that doubles up to a few seconds,
/// so a crowd of clients does not keep it down. One per routine: its count starts again at a success.
/// </summary>
internal sealed class RetryBackoff
{
    public const float firstWaitSeconds = 1f;
    public const float longestWaitSeconds = 8f;
    /// <summary>A longer "Retry-After" is cut to this: past it a player takes the game for hung.</summary>
    public const float longestAskedWaitSeconds = 60f;

    int _busyAnswers;

    /// <summary>A failure that goes away by itself: no answer, a time-out, too many requests, or any server-side fault.</summary>
    public static bool IsTransient(HttpRequest failed) =>
        failed.result == HttpRequestResult.ConnectionError
        || failed.responseCode is 408 or 429 or >= 500;

    /// <summary>The wait before asking again after <paramref name="failed"/>; counts one more failure.</summary>
    public float NextWaitSeconds(HttpRequest failed)
    {
        if (failed.result != HttpRequestResult.ProtocolError)
            return firstWaitSeconds;
        _busyAnswers++;
        if (failed.retryAfter is TimeSpan asked)
            return Math.Clamp((float)asked.TotalSeconds, firstWaitSeconds, longestAskedWaitSeconds);
        float doubled = firstWaitSeconds * (1 << Math.Min(_busyAnswers - 1, 8));
        return Math.Min(doubled, longestWaitSeconds);
    }

    public void Reset() => _busyAnswers = 0;
}
