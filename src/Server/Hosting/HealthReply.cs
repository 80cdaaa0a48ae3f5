namespace Quorve.Server;

/// <summary>The health endpoint's answer. It names the service, so a probe tells this service from any other web server.</summary>
public sealed record HealthReply(string Status, int Connections, long RelayedMessages)
{
    public const string ServiceName = "quorve-realtime";

    public string Service { get; init; } = ServiceName;
}
