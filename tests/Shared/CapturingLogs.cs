using Microsoft.Extensions.Logging;

namespace Plod.Tests.Shared;

public sealed record LogLine(string Category, LogLevel Level, string Text);

/// <summary>Keeps every log line written through it (shared by the test projects as a linked file).</summary>
public sealed class CapturingLogs : ILoggerFactory
{
    public List<LogLine> Lines { get; } = new();

    /// <summary>Lines below this level are neither enabled nor kept (a log whose level is off).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Trace;

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    /// <summary>The texts written at one level, in order.</summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.MinimumLevel;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Lines.Add(new LogLine(category, logLevel, formatter(state, exception)));
        }
    }
}
