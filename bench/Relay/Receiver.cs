using System.Globalization;
using Quorve.Platform;

namespace Quorve.Bench.Relay;

/// <summary>A client's view that reports each delivered move: sender, its sequence, its send time.</summary>
public sealed class Receiver(Action<int, long, long> record) : IRpcReceiver
{
    public void OnRpc(string method, object?[] args, RpcInfo info) =>
        record(Convert.ToInt32(args[0], CultureInfo.InvariantCulture), Convert.ToInt64(args[1], CultureInfo.InvariantCulture), Convert.ToInt64(args[2], CultureInfo.InvariantCulture));
}
