using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>A log provider that keeps every line with its structured fields.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<(string message, List<KeyValuePair<string, string?>> fields)> lines { get; } = new();

    /// <summary>Every line's message with the category it was written under.</summary>
    public ConcurrentQueue<(string category, string message)> categorized { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Read the fields now: some refer to a request that is gone once the line has been written.
            var fields = (state as IReadOnlyList<KeyValuePair<string, object?>> ?? [])
                .Select(field => new KeyValuePair<string, string?>(field.Key, field.Value?.ToString()))
                .ToList();
            string message = formatter(state, exception);
            log.lines.Enqueue((message, fields));
            log.categorized.Enqueue((category, message));
        }
    }
}
