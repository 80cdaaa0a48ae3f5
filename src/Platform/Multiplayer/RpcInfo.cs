namespace Quorve.Platform;

/// <summary>Who sent an RPC and when the service received it, in server seconds.</summary>
public readonly record struct RpcInfo(NetPlayer? Sender, double SentServerTime);
