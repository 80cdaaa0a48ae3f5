/*
 * Tests SessionOutbox against a fake room whose answers the test holds back. GatedRoom stops each
 * call at its gate, so what is posted meanwhile piles up in the outbox; Open then lets the held
 * call and all later ones through. Refusals arrive through a callback that stores them as "method
 * reason" lines, under a lock because it may run on another thread.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>The per-connection queue between the hub and the room: order, batching, waiting, bounds.</summary>
public sealed class SessionOutboxTests
{
    /// <summary>A room that records what reaches it and answers only when the test lets it.</summary>
    private sealed class GatedRoom : RpcOnlyRoom
    {
        /// <summary>
        /// Without this option, Open could run the outbox's continuation inside TrySetResult, on
        /// the test's own thread. The gate is never closed again.
        /// </summary>
        private TaskCompletionSource m_Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string[]> Batches { get; } = [];

        /// <summary>
        /// Read after the gate, so a text set just before Open also answers the call already held
        /// there.
        /// </summary>
        public string? Answer { get; set; }

        public void Open() => m_Gate.TrySetResult();

        public override async ValueTask<string?> SendRpcs(RpcCall[] calls)
        {
            lock (Batches)
            {
                // Recorded before the gate, so a count of 1 tells the test that the first call is
                // inside the room and stuck.
                Batches.Add([.. calls.Select(c => c.Method)]);
            }

            await m_Gate.Task;
            return Answer;
        }
    }

    private static RpcCall[] Rpc(string method) => [new RpcCall("c1", 1, method, 0, [])];

    private static void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 5, "timed out");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// With "a" held in the room, "properties", "b", "c" and "leave" queue up. The room then gets
    /// "a" alone and "b" with "c" in one call, because nothing stands between those two.
    /// </summary>
    [Fact]
    public async Task Requests_reach_the_room_in_order_those_that_waited_together_as_one_call_and_a_wait_comes_after_them()
    {
        var room = new GatedRoom();
        var pushed = new List<string>();
        var outbox = new SessionOutbox("c1", (method, why) => { lock (pushed) { pushed.Add($"{method} {why}"); } }, NullLogger.Instance);

        Assert.True(outbox.TryPostRpcs(room, Rpc("a")));
        Until(() => room.Batches.Count == 1);
        var order = new List<string>();
        Assert.True(outbox.TryPost("SetPlayerProperties", () => { order.Add("properties"); return Task.CompletedTask; }));
        Assert.True(outbox.TryPostRpcs(room, Rpc("b")));
        Assert.True(outbox.TryPostRpcs(room, Rpc("c")));
        Task leave = outbox.RunAfterQueued(() => { order.Add("leave"); return Task.CompletedTask; });
        Assert.False(leave.IsCompleted);

        room.Answer = "32701: not a member of this room";
        room.Open();
        await leave.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal([["a"], ["b", "c"]], room.Batches);
        Assert.Equal(["properties", "leave"], order);
        lock (pushed)
        {
            // One refusal for each call to the room, not for each RPC: three RPCs went in two
            // calls, so there are two lines.
            Assert.Equal(["Rpc 32701: not a member of this room", "Rpc 32701: not a member of this room"], pushed);
        }
    }

    [Fact]
    public void A_client_that_sends_faster_than_its_room_takes_is_refused_beyond_the_bound()
    {
        var room = new GatedRoom();
        var outbox = new SessionOutbox("c1", (_, _) => { }, NullLogger.Instance);
        Assert.True(outbox.TryPostRpcs(room, Rpc("first")));
        Until(() => room.Batches.Count == 1);

        int taken = 0;
        // The second condition ends the loop if the outbox never refuses; taken would then be
        // MaxWaiting + 1 and the check below fails. "first" is not counted, as it has already left
        // the queue for the room.
        while (outbox.TryPostRpcs(room, Rpc("more")) && taken <= SessionOutbox.MaxWaiting)
        {
            taken++;
        }

        Assert.Equal(SessionOutbox.MaxWaiting, taken);
        room.Open();
        // Places come free only as the queue drains, so the post is tried again until it is taken.
        Until(() => outbox.TryPostRpcs(room, Rpc("after")));
    }

    /// <summary>
    /// A HubException's text reaches the client as it is, while any other exception is replaced by
    /// a general answer, so "the silo is gone" stays out of it. The work queued last completes
    /// after both failures, so both refusals are in the list by then.
    /// </summary>
    [Fact]
    public async Task A_request_that_fails_is_refused_to_the_client_and_the_ones_behind_it_still_run()
    {
        var pushed = new List<string>();
        var outbox = new SessionOutbox("c1", (method, why) => { lock (pushed) { pushed.Add($"{method} {why}"); } }, NullLogger.Instance);
        Assert.True(outbox.TryPost("SetRoomFlags", () => throw new Microsoft.AspNetCore.SignalR.HubException("32702: only the master client closes or hides the room")));
        Assert.True(outbox.TryPost("SetRoomProperties", () => throw new InvalidOperationException("the silo is gone")));
        bool ran = false;
        await outbox.RunAfterQueued(() => { ran = true; return Task.CompletedTask; }).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(ran);
        lock (pushed)
        {
            Assert.Equal(["SetRoomFlags 32702: only the master client closes or hides the room", "SetRoomProperties 32700: the room did not answer"], pushed);
        }
    }
}
