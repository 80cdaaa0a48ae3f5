namespace Quorve.Platform;

/// <summary>Who runs an RPC: see the service's delivery modes.</summary>
public enum RpcTarget
{
    Others = 0,
    All = 1,
    AllViaServer = 2,
    AllBuffered = 3,
}
