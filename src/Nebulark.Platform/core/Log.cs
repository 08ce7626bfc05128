using System.Collections.Concurrent;

namespace Nebulark.Platform.Core;

/// <summary>
/// The game's log. Error lines and uncaught exceptions are what the error dialog listens to, so under
/// the window host they are raised on the main thread only: a line written from another thread waits
/// in a queue until the next frame delivers it. Without a window (tests, tools) every line is
/// delivered at once on the thread that wrote it.
/// </summary>
public static class Log
{
    /// <summary>Every error-level line.</summary>
    public static event Action<string>? onError;

    /// <summary>Every uncaught exception of a routine, a node callback or an input handler.</summary>
    public static event Action<Exception>? onException;

    /// <summary>Every line of either level, for the crash log.</summary>
    public static event Action<LogLevel, string>? onLine;

    /// <summary>Echo lines to the console (stdout for debug, stderr for errors).</summary>
    public static bool writeToConsole = true;

    static int? _mainThreadId;
    static readonly ConcurrentQueue<(LogLevel level, string? text, Exception? exception)> pending = new();

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A fault the game recovers from by itself: logged, and no error dialog.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Reports an uncaught exception: one call, one <see cref="onException"/>.</summary>
    public static void Exception(Exception exception)
    {
        if (_mainThreadId is int main && Environment.CurrentManagedThreadId != main)
        {
            pending.Enqueue((LogLevel.Error, null, exception));
            return;
        }
        string text = exception.ToString();
        if (writeToConsole) Console.Error.WriteLine(text);
        Raise(() => onLine?.Invoke(LogLevel.Error, text));
        Raise(() => onException?.Invoke(exception));
    }

    static void Write(LogLevel level, string message)
    {
        if (_mainThreadId is int main && Environment.CurrentManagedThreadId != main)
        {
            pending.Enqueue((level, message, null));
            return;
        }
        if (writeToConsole)
        {
            if (level != LogLevel.Debug) Console.Error.WriteLine(message);
            else Console.Out.WriteLine(message);
        }
        if (onLine != null) Raise(() => onLine?.Invoke(level, message));
        if (level == LogLevel.Error) Raise(() => onError?.Invoke(message));
    }

    /// <summary>A listener that throws must not turn one report into an endless chain of reports.</summary>
    static void Raise(Action deliver)
    {
        try { deliver(); }
        catch (Exception listenerFault) { Console.Error.WriteLine($"log listener failed: {listenerFault}"); }
    }

    /// <summary>
    /// Makes a thread the main thread whose frames deliver other threads' lines; null delivers every
    /// line at once again (after handing over what is queued).
    /// </summary>
    internal static void SetMainThread(int? threadId)
    {
        _mainThreadId = threadId;
        if (threadId == null) FlushPending();
    }

    /// <summary>Delivers lines written from other threads since the last frame.</summary>
    internal static void FlushPending()
    {
        while (pending.TryDequeue(out var item))
        {
            if (item.exception != null) Exception(item.exception);
            else Write(item.level, item.text!);
        }
    }
}
