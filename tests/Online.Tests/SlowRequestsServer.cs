namespace Quorve.Online.Tests;

/// <summary>
/// A node that grants each connection five requests a second after its burst, so a phone that sends twice the
/// burst empties its budget even when a busy node reads them slowly: at the usual 60 a second, a busy node reads
/// a flood about as fast as the budget refills.
/// </summary>
public sealed class SlowRequestsServer() : OnlineServer(new Dictionary<string, string?> { ["Service:RequestsPerSecond"] = "5" });
