using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// Sends fire-and-forget requests one after another, so the service sees them in the order the app
/// made them (RPCs, property changes, chat messages). RPCs that queue up behind one another travel
/// together as one batch, of a size the service reads: a message over its bound closes the connection.
/// Refusals come back as pushes.
/// </summary>
internal sealed class OrderedSender
{
    private const int k_MaxBatch = 32;

    // Half the service's message bound: what the RPCs cost at most, with room to spare for the batch around them.
    private const int k_MaxBatchBytes = Limits.MaxMessageBytes / 2;

    private readonly ConcurrentQueue<(string Method, object?[] Args)> m_Queue = new();
    private readonly SemaphoreSlim m_Signal = new(0);
    private volatile bool m_Complete;

    public OrderedSender(HubConnection connection, Action<string, Exception> failed)
    {
        _ = Task.Run(async () =>
        {
            var batch = new List<RpcRequest>(k_MaxBatch);
            while (!m_Complete || !m_Queue.IsEmpty)
            {
                await m_Signal.WaitAsync();
                while (m_Queue.TryDequeue(out var item))
                {
                    try
                    {
                        if (item.Method == "Rpc" && item.Args is [RpcRequest first])
                        {
                            batch.Add(first);
                            int bytes = Bytes(first);
                            while (batch.Count < k_MaxBatch && m_Queue.TryPeek(out var next) && next.Args is [RpcRequest more] && next.Method == "Rpc"
                                && bytes + Bytes(more) <= k_MaxBatchBytes)
                            {
                                m_Queue.TryDequeue(out _);
                                batch.Add(more);
                                bytes += Bytes(more);
                            }

                            if (batch.Count == 1)
                            {
                                await connection.SendCoreAsync("Rpc", [batch[0]]);
                            }
                            else
                            {
                                await connection.SendCoreAsync("RpcBatch", [batch.ToArray()]);
                            }

                            batch.Clear();
                        }
                        else
                        {
                            await connection.SendCoreAsync(item.Method, item.Args);
                        }
                    }
                    catch (Exception e)
                    {
                        batch.Clear();
                        failed(item.Method, e);
                    }
                }
            }
        });
    }

    public bool Send(string method, params object?[] args)
    {
        if (m_Complete)
        {
            return false;
        }

        m_Queue.Enqueue((method, args));
        m_Signal.Release();
        return true;
    }

    private static int Bytes(RpcRequest rpc) => PropertyValues.Bytes(rpc.Method) + PropertyValues.Bytes(rpc.Args) + 32;

    public void Complete()
    {
        m_Complete = true;
        m_Signal.Release();
    }
}
