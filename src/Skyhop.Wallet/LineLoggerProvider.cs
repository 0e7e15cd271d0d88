/*
 * Turns each log entry into one line of text and passes it to a delegate; the loggers share their
 * provider's delegate and minimum level and differ only in category.
 */
using Microsoft.Extensions.Logging;

namespace Skyhop.Wallet;

/// <summary>Log entries at or above a level as single lines to a writer of the host's choosing.</summary>
sealed class LineLoggerProvider : ILoggerProvider
{
    readonly Action<string> _write;
    readonly LogLevel _min;

    public LineLoggerProvider(Action<string> write, LogLevel min)
    {
        _write = write;
        _min = min;
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);
    public void Dispose() { }

    sealed class LineLogger(LineLoggerProvider p, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// LogLevel.None has the highest value and would pass the minimum test, so it is excluded
        /// separately.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= p._min && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = "wallet " + logLevel.ToString().ToLowerInvariant() + " " + category + ": " + formatter(state, exception)
                       + (exception != null ? " (" + exception.GetType().Name + ": " + exception.Message + ")" : "");
            // Messages and exception texts can hold line breaks; replacing them last covers both,
            // so "a\nb" is written as "a b".
            p._write(line.ReplaceLineEndings(" "));
        }
    }
}
