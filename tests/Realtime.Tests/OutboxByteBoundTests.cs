using Microsoft.Extensions.Logging.Abstractions;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>A connection's requests waiting for its room are bounded in bytes, not only in number, and give their bytes back when taken.</summary>
public sealed class OutboxByteBoundTests
{
    /// <summary>A room that takes RPCs at once and records the calls.</summary>
    private sealed class TakingRoom : RpcOnlyRoom
    {
        public List<int> Calls { get; } = [];

        public override ValueTask<string?> SendRpcs(RpcCall[] calls)
        {
            lock (Calls)
            {
                Calls.Add(calls.Length);
            }

            return new((string?)null);
        }
    }

    private static RpcCall[] Rpc() => [new RpcCall("c1", 1, "m", 0, [])];

    [Fact]
    public async Task Requests_beyond_the_waiting_bytes_are_refused_and_bytes_come_back_when_the_room_takes_them()
    {
        var room = new TakingRoom();
        var outbox = new SessionOutbox("c1", (_, _) => { }, NullLogger.Instance) { MaxWaitingBytes = 1000 };
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(outbox.TryPost("SetRoomFlags", () => gate.Task));

        // While the room is busy with the first request: three of 300 bytes wait, a fourth would be 1,200.
        Assert.True(outbox.TryPostRpcs(room, Rpc(), 300));
        Assert.True(outbox.TryPost("SetRoomProperties", () => Task.CompletedTask, 300));
        Assert.True(outbox.TryPostRpcs(room, Rpc(), 300));
        Assert.False(outbox.TryPostRpcs(room, Rpc(), 300));
        Assert.False(outbox.TryPost("SetPlayerProperties", () => Task.CompletedTask, 300));
        Assert.True(outbox.TryPostRpcs(room, Rpc(), 100));

        gate.SetResult();
        await outbox.RunAfterQueued(() => Task.CompletedTask).WaitAsync(TimeSpan.FromSeconds(5));

        // The two RPCs that waited together went as one call, and both gave their bytes back.
        Assert.Equal([1, 2], room.Calls);
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(outbox.TryPost("SetRoomFlags", () => second.Task));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(outbox.TryPostRpcs(room, Rpc(), 300), $"RPC {i} after the room took the first ones");
        }

        Assert.False(outbox.TryPostRpcs(room, Rpc(), 300));
        second.SetResult();
    }
}
