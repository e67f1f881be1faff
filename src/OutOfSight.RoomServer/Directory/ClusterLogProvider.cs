/*
 * Gives each logging category a small logger over the one shared room server log, turning each
 * entry let through into category, message and exception fields.
 */
using Microsoft.Extensions.Logging;

namespace OutOfSight.RoomServer;

/// <summary>The directory's silo writes its warnings and errors into the room server's own log, as <c>cluster.log</c> lines.</summary>
public sealed class ClusterLogProvider(RoomServerLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);
    /// <summary>
    /// The log was handed in, so it is not closed here.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(RoomServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first; an Information entry stops here,
            // before its text is formatted.
            if (!IsEnabled(logLevel)) return;
            // Only the innermost exception's message is kept, null without an exception.
            var fields = new (string, object?)[] { ("category", category), ("message", formatter(state, exception)), ("exception", exception?.GetBaseException().Message) };
            // Critical ranks above Error, so it is written as an error too.
            if (logLevel >= LogLevel.Error) log.Error("cluster.log", fields);
            else log.Warn("cluster.log", fields);
        }
    }
}
