using System.Collections.Concurrent;

namespace Nebulark.Platform.Core;

/// <summary>
/// The game's log. Error lines and uncaught exceptions are what the error dialog listens to, so under
/// the window host they are raised on the main thread only: a line written from another thread of the
/// window's flow of control waits in that window's queue until its next frame delivers it. Without a
/// window (tests, tools) every line is delivered at once on the thread that wrote it. The listeners
/// are the process's: the app subscribes once.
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

    /// <summary>The window's main thread and the lines other threads wrote for it, on the window's flow of control.</summary>
    sealed record MainThread(int id)
    {
        public readonly ConcurrentQueue<(LogLevel level, string? text, Exception? exception)> pending = new();
    }

    static readonly AsyncLocal<MainThread?> flowMainThread = new();

    /// <summary>The listener that hears one flow of control's lines in place of the console, and the one it covers.</summary>
    sealed record FlowCapture(Action<LogLevel, string> listener, FlowCapture? outer);

    static readonly AsyncLocal<FlowCapture?> flowCapture = new();

    sealed class CaptureRelease(FlowCapture? outer) : IDisposable
    {
        public void Dispose() => flowCapture.Value = outer;
    }

    /// <summary>
    /// Hands every line written on the current flow of control (and on the work it starts) to
    /// <paramref name="listener"/> instead of the console, until the handle is disposed. Lines of other
    /// flows never reach it, so tests running side by side each hear only their own.
    /// </summary>
    public static IDisposable Capture(Action<LogLevel, string> listener)
    {
        FlowCapture? outer = flowCapture.Value;
        flowCapture.Value = new FlowCapture(listener, outer);
        return new CaptureRelease(outer);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A fault the game recovers from by itself: logged, and no error dialog.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Reports an uncaught exception: one call, one <see cref="onException"/>.</summary>
    public static void Exception(Exception exception)
    {
        if (flowMainThread.Value is { } main && Environment.CurrentManagedThreadId != main.id)
        {
            main.pending.Enqueue((LogLevel.Error, null, exception));
            return;
        }
        string text = exception.ToString();
        FlowCapture? capture = flowCapture.Value;
        if (writeToConsole && capture == null) Console.Error.WriteLine(text);
        Raise(() => onLine?.Invoke(LogLevel.Error, text));
        if (capture != null) Raise(() => capture.listener(LogLevel.Error, text));
        Raise(() => onException?.Invoke(exception));
    }

    static void Write(LogLevel level, string message)
    {
        if (flowMainThread.Value is { } main && Environment.CurrentManagedThreadId != main.id)
        {
            main.pending.Enqueue((level, message, null));
            return;
        }
        FlowCapture? capture = flowCapture.Value;
        if (writeToConsole && capture == null)
        {
            if (level != LogLevel.Debug) Console.Error.WriteLine(message);
            else Console.Out.WriteLine(message);
        }
        if (onLine != null) Raise(() => onLine?.Invoke(level, message));
        if (capture != null) Raise(() => capture.listener(level, message));
        if (level == LogLevel.Error) Raise(() => onError?.Invoke(message));
    }

    /// <summary>A listener that throws must not turn one report into an endless chain of reports.</summary>
    static void Raise(Action deliver)
    {
        try { deliver(); }
        catch (Exception listenerFault) { Console.Error.WriteLine($"log listener failed: {listenerFault}"); }
    }

    /// <summary>
    /// Makes a thread the main thread whose frames deliver the lines other threads of this flow of
    /// control write; null delivers every line at once again (after handing over what is queued).
    /// </summary>
    internal static void SetMainThread(int? threadId)
    {
        if (threadId is int id)
        {
            flowMainThread.Value = new MainThread(id);
            return;
        }
        FlushPending();
        flowMainThread.Value = null;
    }

    /// <summary>Delivers lines written from other threads since the last frame.</summary>
    internal static void FlushPending()
    {
        if (flowMainThread.Value is not { } main) return;
        while (main.pending.TryDequeue(out var item))
        {
            if (item.exception != null) Exception(item.exception);
            else Write(item.level, item.text!);
        }
    }
}
