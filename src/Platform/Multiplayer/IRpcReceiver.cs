namespace Quorve.Platform;

/// <summary>A networked object's end of RPCs: the client hands it the calls addressed to its view id.</summary>
public interface IRpcReceiver
{
    void OnRpc(string method, object?[] args, RpcInfo info);
}
