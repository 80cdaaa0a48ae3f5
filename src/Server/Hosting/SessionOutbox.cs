using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// What one connection asks of its room, taken to the room grain one request after another so the
/// room sees them in the order the client sent them. The hub only checks a request and puts it here,
/// so it can read the connection's next message while the room works; RPCs that pile up meanwhile go
/// to the room together, as one call. A request the room refuses is pushed back to the client. What
/// fails on the way is logged within the connection's <see cref="LogBudget"/>.
/// </summary>
public sealed class SessionOutbox(string connectionId, Action<string, string> pushRefusal, ILogger log, TimeProvider? time = null)
{
    /// <summary>More than this many requests waiting means the client sends faster than its room can take.</summary>
    public const int MaxWaiting = 1024;

    private abstract class Item
    {
        /// <summary>What the request weighs while it waits (its values, as the hub measured them).</summary>
        public int Bytes { get; init; }
    }

    private sealed class Rpcs(IRoomGrain room, RpcCall[] calls) : Item
    {
        public IRoomGrain Room { get; } = room;

        public RpcCall[] Calls { get; } = calls;
    }

    private sealed class Operation(string method, Func<Task> run, TaskCompletionSource? done) : Item
    {
        public string Method { get; } = method;

        public Func<Task> Run { get; } = run;

        public TaskCompletionSource? Done { get; } = done;
    }

    private readonly ConcurrentQueue<Item> m_Queue = new();
    private readonly LogBudget m_LogBudget = new(time ?? TimeProvider.System);
    private int m_Waiting;
    private long m_WaitingBytes;
    private int m_Pumping;

    /// <summary>Bytes that may wait at once; a request that would go over them is refused as too many are waiting.</summary>
    public long MaxWaitingBytes { get; init; } = long.MaxValue;

    /// <summary>Queues RPCs already checked by the hub, weighing <paramref name="bytes"/>; false when too many wait already.</summary>
    public bool TryPostRpcs(IRoomGrain room, RpcCall[] calls, int bytes = 0) => TryPost(new Rpcs(room, calls) { Bytes = bytes });

    /// <summary>Queues a fire-and-forget request; its refusal (a <see cref="HubException"/>) is pushed back as <paramref name="method"/>.</summary>
    public bool TryPost(string method, Func<Task> run, int bytes = 0) => TryPost(new Operation(method, run, null) { Bytes = bytes });

    /// <summary>Runs a request after everything queued before it, and waits for it.</summary>
    public Task RunAfterQueued(Func<Task> run)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref m_Waiting);
        Enqueue(new Operation("", run, done));
        return done.Task;
    }

    private bool TryPost(Item item)
    {
        if (Interlocked.Increment(ref m_Waiting) > MaxWaiting)
        {
            Interlocked.Decrement(ref m_Waiting);
            return false;
        }

        if (Interlocked.Add(ref m_WaitingBytes, item.Bytes) > MaxWaitingBytes)
        {
            Interlocked.Add(ref m_WaitingBytes, -item.Bytes);
            Interlocked.Decrement(ref m_Waiting);
            return false;
        }

        Enqueue(item);
        return true;
    }

    private void Enqueue(Item item)
    {
        m_Queue.Enqueue(item);
        // The caller starts the pump itself: it runs here until the room's first answer is awaited.
        if (Interlocked.CompareExchange(ref m_Pumping, 1, 0) == 0)
        {
            _ = Pump();
        }
    }

    private async Task Pump()
    {
        while (true)
        {
            while (m_Queue.TryDequeue(out Item? item))
            {
                Taken(item);
                if (item is Operation operation)
                {
                    await Run(operation);
                    continue;
                }

                var rpcs = (Rpcs)item;
                RpcCall[] calls = Joined(rpcs);
                try
                {
                    if (await rpcs.Room.SendRpcs(calls) is string refusal)
                    {
                        Refuse("Rpc", refusal);
                    }
                }
                catch (Exception e)
                {
                    Warn(e, "RPCs not relayed");
                    Refuse("Rpc", $"{Realtime.Contracts.ErrorCodes.InvalidRequest}: the room did not answer");
                }
            }

            Volatile.Write(ref m_Pumping, 0);
            // A request queued after the last look and before the flag was down finds no pump: take it.
            if (m_Queue.IsEmpty || Interlocked.CompareExchange(ref m_Pumping, 1, 0) != 0)
            {
                return;
            }
        }
    }

    /// <summary>The RPCs for the same room that waited behind these, taken along in their order.</summary>
    private RpcCall[] Joined(Rpcs first)
    {
        if (!m_Queue.TryPeek(out Item? next) || next is not Rpcs following || !following.Room.Equals(first.Room))
        {
            return first.Calls;
        }

        var joined = new List<RpcCall>(first.Calls);
        while (joined.Count < Realtime.Contracts.Limits.MaxRpcBatch * 4
            && m_Queue.TryPeek(out next) && next is Rpcs more && more.Room.Equals(first.Room)
            && m_Queue.TryDequeue(out _))
        {
            Taken(more);
            joined.AddRange(more.Calls);
        }

        return [.. joined];
    }

    private void Taken(Item item)
    {
        Interlocked.Decrement(ref m_Waiting);
        Interlocked.Add(ref m_WaitingBytes, -item.Bytes);
    }

    /// <summary>Tells the client; a failure to tell it must not stop the pump for the requests behind.</summary>
    private void Refuse(string method, string why)
    {
        try
        {
            pushRefusal(method, why);
        }
        catch (Exception e)
        {
            Warn(e, $"the refusal of {method} not pushed");
        }
    }

    private async Task Run(Operation operation)
    {
        try
        {
            await operation.Run();
            operation.Done?.TrySetResult();
        }
        catch (Exception e) when (operation.Done is not null)
        {
            operation.Done.TrySetException(e);
        }
        catch (HubException e)
        {
            Refuse(operation.Method, e.Message);
        }
        catch (Exception e)
        {
            Warn(e, $"{operation.Method} failed");
            Refuse(operation.Method, $"{Realtime.Contracts.ErrorCodes.InvalidRequest}: the room did not answer");
        }
    }

    /// <summary>A request that failed on its way (the room did not answer): a warning, within the connection's share of the log.</summary>
    private void Warn(Exception e, string what)
    {
        bool write = m_LogBudget.TryTake($"{what}: {e.Message}", out var held);
        if (held.Count > 0)
        {
            log.LogInformation("{Connection}: {Count} more failed requests not logged, the last {Last}", connectionId, held.Count, held.Last);
        }

        if (write)
        {
            log.LogWarning(e, "{Connection}: {What}", connectionId, what);
        }
    }
}
