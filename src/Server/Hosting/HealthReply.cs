namespace Quorve.Server;

/// <summary>The health endpoint's answer.</summary>
public sealed record HealthReply(string Status, int Connections, long RelayedMessages);
