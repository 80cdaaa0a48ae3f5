using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using Quorve.Server;
using Xunit.Abstractions;

namespace Quorve.Realtime.Tests;

/// <summary>
/// What one connection can make a node hold: it creates rooms one after another, fills each with one
/// kind of value until the room refuses, leaves it open behind it, and goes on until the node refuses.
/// The heap of this process after a full collection, less what it was before, must stay under the node's
/// room budget and a fixed base, whatever kind of value filled it. These tests run alone: another test's
/// node would move the heap.
/// </summary>
[Collection(nameof(HeapMeasured))]
public sealed class HeapBudgetTests(ITestOutputHelper output)
{
    private const long NodeBudget = 16L * 1024 * 1024;

    // What the node may hold that no budget counts: pooled buffers, the connection, the lobby's entries
    // of the rooms, the grain directory's. These fills grew the heap by less than the budget alone (12 to
    // 15 MB of 16, see the test's output): the budget's constants are above what the heap holds.
    private const long Base = 4L * 1024 * 1024;

    private const int Rooms = 150;

    /// <summary>One value of each kind, as large as a property value may be on the wire (4,096 bytes).</summary>
    public static TheoryData<string> Kinds => new() { "booleans", "nulls", "ints", "strings" };

    private static object? ValueOf(string kind, int seed) => kind switch
    {
        // Arrays of arrays: 3,905 bytes on the wire, 3,600 boxed values (or references to nothing) on the
        // heap; a whole number counts 9 bytes on the wire, so 400 of them.
        "booleans" => Nested(60, i => (i + seed) % 2 == 0),
        "nulls" => Nested(60, _ => null),
        "ints" => Nested(20, i => i + seed),
        "strings" => Enumerable.Range(0, 60).Select(i => (object?)$"{seed:D8}{i:D4}".PadRight(60, 's')).ToArray(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static object?[] Nested(int n, Func<int, object?> item) =>
        [.. Enumerable.Range(0, n).Select(row => (object?)Enumerable.Range(0, n).Select(col => item((row * n) + col)).ToArray())];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Rooms_filled_with_any_kind_of_value_are_refused_at_the_budget_and_the_heap_stays_under_it(string kind)
    {
        // One user may have the whole node here, so that one connection reaches the node's bound.
        await using RealtimeServer node = await UnboundedNode(("Service:MaxNodeRoomBytes", NodeBudget.ToString(CultureInfo.InvariantCulture)));
        await using RoomFiller filler = await RoomFiller.Open(node.Address.ToString(), "filler");
        long before = Heap();

        int created = 0;
        int roomRefusals = 0;
        string? nodeRefusal = null;
        for (int room = 0; room < Rooms && nodeRefusal is null; room++)
        {
            try
            {
                await filler.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", $"{kind}{room}", new RoomOptionsDto { MaxPlayers = 4, EmptyRoomTtlMs = 300_000 });
            }
            catch (Microsoft.AspNetCore.SignalR.HubException refused)
            {
                nodeRefusal = refused.Message;
                break;
            }

            created++;
            string? refusal = await filler.FillRoom(key => ValueOf(kind, (room * 100) + key));
            if (refusal is not null)
            {
                Assert.Contains($"{ErrorCodes.RoomBudgetSpent}:", refusal, StringComparison.Ordinal);
                roomRefusals += refusal.Contains("the room keeps at most", StringComparison.Ordinal) ? 1 : 0;
                nodeRefusal = refusal.Contains("the rooms on this node", StringComparison.Ordinal) ? refusal : null;
            }

            await filler.Hub.InvokeAsync("LeaveRoom", false);
        }

        long grown = Heap() - before;
        output.WriteLine($"{kind}: {created} rooms, {roomRefusals} full, node refused: {nodeRefusal ?? "never"}; heap grew {grown / 1024.0 / 1024:F1} MB of a budget of {NodeBudget / 1024.0 / 1024:F0} MB");

        Assert.True(nodeRefusal is not null, $"{kind}: the node never refused, after {created} rooms");
        Assert.Contains("the rooms on this node keep at most", nodeRefusal, StringComparison.Ordinal);
        Assert.True(grown <= NodeBudget + Base, $"{kind}: the heap grew {grown:N0} bytes, over the budget {NodeBudget:N0} and the base {Base:N0}");
    }

    [Fact]
    public async Task An_open_room_that_keeps_nothing_costs_the_heap_no_more_than_the_budget_counts_for_it()
    {
        const int Rooms = 400;
        await using RealtimeServer node = await UnboundedNode();
        await using RoomFiller filler = await RoomFiller.Open(node.Address.ToString(), "filler");
        // The first room opens what every room shares (the grain type, the lobby's tables): not one room's cost.
        await filler.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "first", new RoomOptionsDto { MaxPlayers = 4, EmptyRoomTtlMs = 300_000 });
        await filler.Hub.InvokeAsync("LeaveRoom", false);
        long before = await SettledHeap();
        for (int room = 0; room < Rooms; room++)
        {
            await filler.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "empty" + room, new RoomOptionsDto { MaxPlayers = 4, EmptyRoomTtlMs = 300_000 });
            await filler.Hub.InvokeAsync("LeaveRoom", false);
        }

        double perRoom = (await SettledHeap() - before) / (double)Rooms;
        output.WriteLine($"an empty open room: {perRoom:F0} bytes of heap; counted {Server.Grains.HeapCost.Room}");

        // Only the upper bound is the budget's: what else this process gives back meanwhile can make the
        // reading smaller than the rooms' cost, never larger than what they hold.
        Assert.True(perRoom <= Server.Grains.HeapCost.Room, $"an empty open room holds {perRoom:F0} bytes of heap; the budget counts {Server.Grains.HeapCost.Room}");
    }

    // One user may have the whole node, at any rate: what is measured is the heap, not the bounds on a user.
    private static Task<RealtimeServer> UnboundedNode(params (string Key, string Value)[] more) => ConfiguredNode.Start(
        [
            ("Service:MaxRoomsPerUser", "1000"),
            ("Service:MaxUserSharePercent", "100"),
            ("Service:RequestsPerSecond", "100000"),
            ("Service:RequestBurst", "100000"),
            ("Service:JoinsPerSecond", "100000"),
            ("Service:JoinBurst", "100000"),
            .. more,
        ]);

    /// <summary>
    /// The heap once it has stopped moving: what earlier tests of this process left running (a node
    /// stopping, its timers) may still be giving memory back, which would read as the rooms' gain.
    /// </summary>
    private static async Task<long> SettledHeap()
    {
        long last = Heap();
        for (int i = 0; i < 20; i++)
        {
            await Task.Delay(200);
            long now = Heap();
            if (Math.Abs(now - last) < 64 * 1024)
            {
                return now;
            }

            last = now;
        }

        return last;
    }

    private static long Heap()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
