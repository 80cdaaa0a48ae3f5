using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// Sends requests one after another, so the service sees them in the order the app made them (RPCs,
/// property changes, joins, leaving, chat messages). RPCs that queue up behind one another travel
/// together as one batch, of a size the service reads: a message over its bound closes the connection.
/// A request that waits for an answer (<see cref="Invoke"/>) holds the ones behind it until the answer
/// is in, so what the app sends after a join reaches the room it joined. Refusals of the others come back
/// as pushes. A sender made held sends nothing before <see cref="Open"/>: what the app asks for while the
/// connection is saying hello goes out right after the hello, in its order.
/// </summary>
internal sealed class OrderedSender
{
    private const int k_MaxBatch = 32;

    // Half the service's message bound: what the RPCs cost at most, with room to spare for the batch around them.
    private const int k_MaxBatchBytes = Limits.MaxMessageBytes / 2;

    private readonly ConcurrentQueue<Item> m_Queue = new();
    private readonly SemaphoreSlim m_Signal = new(0);
    private readonly TaskCompletionSource<bool> m_Opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool m_Complete;

    public OrderedSender(HubConnection connection, Action<string, Exception> failed, bool held = false)
    {
        if (!held)
        {
            m_Opened.SetResult(true);
        }

        _ = Task.Run(async () =>
        {
            if (!await m_Opened.Task)
            {
                Abandon();
                return;
            }

            var batch = new List<RpcRequest>(k_MaxBatch);
            while (!m_Complete || !m_Queue.IsEmpty)
            {
                await m_Signal.WaitAsync();
                while (m_Queue.TryDequeue(out Item? item))
                {
                    try
                    {
                        if (item.Answer is TaskCompletionSource<object?> answer)
                        {
                            answer.TrySetResult(await connection.InvokeCoreAsync(item.Method, item.Result!, item.Args));
                        }
                        else if (item.Method == "Rpc" && item.Args is [RpcRequest first])
                        {
                            batch.Add(first);
                            int bytes = Bytes(first);
                            while (batch.Count < k_MaxBatch && m_Queue.TryPeek(out Item? next) && next.Answer is null && next.Args is [RpcRequest more] && next.Method == "Rpc"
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
                        if (item.Answer is TaskCompletionSource<object?> refused)
                        {
                            refused.TrySetException(e);
                        }
                        else
                        {
                            failed(item.Method, e);
                        }
                    }
                }
            }
        });
    }

    /// <summary>Queues a request that needs no answer; false once the sender is complete.</summary>
    public bool Send(string method, params object?[] args) => Enqueue(new Item(method, args, null, null));

    /// <summary>Queues a request and its answer of type <paramref name="result"/>; null once the sender is complete.</summary>
    public Task<object?>? Invoke(string method, Type result, params object?[] args)
    {
        var answer = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        return Enqueue(new Item(method, args, result, answer)) ? answer.Task : null;
    }

    /// <summary>Lets a held sender go: what waited goes out now, in its order.</summary>
    public void Open() => m_Opened.TrySetResult(true);

    /// <summary>No more requests; what is queued still goes out, unless the sender was never opened.</summary>
    public void Complete()
    {
        m_Complete = true;
        m_Opened.TrySetResult(false);
        m_Signal.Release();
    }

    private bool Enqueue(Item item)
    {
        if (m_Complete)
        {
            return false;
        }

        m_Queue.Enqueue(item);
        m_Signal.Release();
        return true;
    }

    /// <summary>The connection never opened: requests that wait for answers hear that they are not sent.</summary>
    private void Abandon()
    {
        while (m_Queue.TryDequeue(out Item? item))
        {
            item.Answer?.TrySetCanceled();
        }
    }

    private static int Bytes(RpcRequest rpc) => PropertyValues.Bytes(rpc.Method) + PropertyValues.Bytes(rpc.Args) + 32;

    private sealed record Item(string Method, object?[] Args, Type? Result, TaskCompletionSource<object?>? Answer);
}
