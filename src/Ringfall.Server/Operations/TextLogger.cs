using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Operations;

/// <summary>
/// A logger that writes each message as one line to a text writer: an operator's command shows what the store
/// does while it opens (an upgrade of a large store takes a while) on its own error output.
/// </summary>
public sealed class TextLogger(TextWriter writer) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel))
        {
            writer.WriteLine(formatter(state, exception));
        }
    }
}
