using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Sends log lines to a plain text sink (the console, or the game's own log when embedded).</summary>
internal sealed class LineLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(sink, ShortName(categoryName));

    public void Dispose() { }

    static string ShortName(string category) =>
        category == "Flindle.Server" ? "server" : category[(category.LastIndexOf('.') + 1)..];

    sealed class LineLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"[{category}] {Level(logLevel)}: {formatter(state, exception)}";
            // Type and message only; stack traces belong to a debugger, not the game's log.
            if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
            try { sink(line); } catch { /* a broken sink must not break a request */ }
        }

        static string Level(LogLevel l) => l switch
        {
            LogLevel.Trace => "trace",
            LogLevel.Debug => "debug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "crit",
        };
    }
}
