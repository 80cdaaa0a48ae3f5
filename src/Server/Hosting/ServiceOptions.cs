namespace Quorve.Server;

/// <summary>The service's settings, from the "Service" section of the configuration.</summary>
public sealed class ServiceOptions
{
    /// <summary>Application ids the service accepts; empty accepts any.</summary>
    public string[] AppIds { get; set; } = [];

    /// <summary>Requests a connection may make per second on average, and in a burst.</summary>
    public int RequestsPerSecond { get; set; } = Realtime.Contracts.Limits.RequestsPerSecond;

    public int RequestBurst { get; set; } = Realtime.Contracts.Limits.RequestBurst;
}
