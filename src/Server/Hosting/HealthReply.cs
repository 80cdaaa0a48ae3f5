namespace Quorve.Server;

/// <summary>The health endpoint's answer. It names the service, so a probe tells this service from any other web server.</summary>
public sealed record HealthReply(string Status, int Connections, long RelayedMessages)
{
    public const string ServiceName = "quorve-realtime";

    public string Service { get; init; } = ServiceName;

    /// <summary>The process serving: an app that started a service process tells its own from another copy's.</summary>
    public int Process { get; init; } = Environment.ProcessId;
}
