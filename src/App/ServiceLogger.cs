/*
 * Turns each entry the node logs into one call on the shared log, folding the framework's levels
 * into error, warning and info.
 */
using Microsoft.Extensions.Logging;
using Quorve.Platform;

namespace Quorve.App;

/// <summary>One category of the node's log, as lines of the service log.</summary>
internal sealed class ServiceLogger(Log log, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The formatter's text usually omits the exception, so its details follow on new lines of
        // the same entry.
        string line = $"{category}: {formatter(state, exception)}" + (exception is null ? "" : Environment.NewLine + exception);
        switch (logLevel)
        {
            // Critical ranks above Error and lands here too; Trace, Debug and Information reach
            // the default.
            case >= LogLevel.Error:
                log.Error(line);
                break;
            case LogLevel.Warning:
                log.Warn(line);
                break;
            default:
                log.Info(line);
                break;
        }
    }
}
