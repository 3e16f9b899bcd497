using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>Keeps every log line as "Level: category: message exception", for tests that read the log.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel}: {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>Logging set-up that sends everything, down to Trace, to one capturing sink only.</summary>
public static class CapturingLogging
{
    public static Action<ILoggingBuilder> To(CapturingLoggerProvider sink) => l =>
    {
        l.ClearProviders();
        l.SetMinimumLevel(LogLevel.Trace);
        l.AddProvider(sink);
    };
}
