using Microsoft.Extensions.Logging;

namespace Fivefold.Server;

/// <summary>
/// Hands the web host's own warnings and errors to the server's log line sink. Only the message and the
/// exception's type and message are passed on; request bodies never reach the log.
/// </summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

    public void Dispose() { }

    private sealed class SinkLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{logLevel.ToString().ToLowerInvariant()} {category}: {formatter(state, exception)}";
            if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
            sink(line);
        }
    }
}
