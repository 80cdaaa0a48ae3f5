using Microsoft.Extensions.Logging;
using Quorve.Platform;

namespace Quorve.App;

/// <summary>The service process's node logs into the service log file of the home folder (nobody reads its console).</summary>
internal sealed class ServiceLogProvider(Log log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ServiceLogger(log, categoryName);

    public void Dispose()
    {
        // The log belongs to the service process, which closes it last.
    }
}
