namespace Quorve.Online.Tests;

/// <summary>
/// A node that grants each connection one request a second after its burst, so a phone that sends twice the
/// burst empties its budget even when a busy node reads them slowly: the node takes a connection's requests
/// one after another, each one it grants waits for the room, and at five a second (let alone the usual 60) a
/// busy node's rooms were slow enough for the budget to refill as fast as it was spent.
/// </summary>
public sealed class SlowRequestsServer() : OnlineServer(new Dictionary<string, string?> { ["Service:RequestsPerSecond"] = "1" });
