using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Orleans.Core.Internal;
using Quorve.Realtime.Contracts;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The rooms of a node keep at most the node's byte budget together, in bytes of heap. The node here has
/// 51,200 and keeps no backlog; a room starts with 21,248 (8,192 for the room itself, 12,576 for two
/// properties of three texts of 1,000 characters, 480 for its creator), so two rooms fit and a third does
/// not; one such property more (6,208) fits beside two rooms, and a second does not. Each room's own
/// budget is left at its default.
/// </summary>
public sealed class NodeRoomBudgetTests
{
    private const int NodeBudget = 50 * 1024;

    private const string Spent = "32705: the rooms on this node keep at most 51200 bytes together and that is spent; try again later";

    /// <summary>6,120 bytes of heap: three texts of 1,000 characters.</summary>
    private static object?[] ThreeK() => [new string('a', 1000), new string('b', 1000), new string('c', 1000)];

    private static RoomOptionsDto SixK(int playerTtlMs = 0, int emptyRoomTtlMs = 0) => new()
    {
        MaxPlayers = 4,
        CustomProperties = new Dictionary<string, object?> { ["a"] = ThreeK(), ["b"] = ThreeK() },
        PlayerTtlMs = playerTtlMs,
        EmptyRoomTtlMs = emptyRoomTtlMs,
    };

    /// <summary>The ways a room goes away; each must give what it kept back to the node.</summary>
    public static TheoryData<string> Departures => new()
    {
        "its last player leaves",
        "its empty lifetime runs out",
        "its inactive player's time runs out",
        "its grain is deactivated",
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public async Task A_spent_node_refuses_new_rooms_and_growth_and_takes_them_again_once_a_room_goes(string departure)
    {
        await using RealtimeServer node = await Node();
        string address = node.Address.ToString();
        await using RawConnection ann = await RawConnection.Open(address, "1.0", "ann");
        await using RawConnection bob = await RawConnection.Open(address, "1.0", "bob");
        await using RawConnection cat = await RawConnection.Open(address, "1.0", "cat");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "one", SixK());
        RoomOptionsDto leaving = departure switch
        {
            "its empty lifetime runs out" => SixK(emptyRoomTtlMs: 400),
            "its inactive player's time runs out" => SixK(playerTtlMs: 400),
            _ => SixK(),
        };
        await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "two", leaving);

        // 42,496 kept: a third room of 21,248 does not fit, however it is asked for.
        Assert.Equal(Spent, await cat.RefusalOf("CreateRoom", "three", SixK()));
        Assert.Equal(Spent, await cat.RefusalOf("JoinOrCreateRoom", "three", SixK()));

        // Growth: 6,208 more fits (48,704), as much again does not, nor does a buffered RPC of 6,256.
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["c"] = ThreeK() });
        Assert.True((await NextOf(ann, RoomEventKind.RoomProperties)).Properties!.ContainsKey("c"));
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["d"] = ThreeK() });
        Assert.Equal("SetRoomProperties|" + Spent, await ann.NextRefusal());
        await bob.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1, Method = "Keep", Target = RpcTarget.AllBuffered, Args = [new string('k', 1000), new string('k', 1000), new string('k', 1000)] });
        Assert.Equal("Rpc|" + Spent, await bob.NextRefusal());
        await bob.Hub.SendAsync("SetPlayerProperties", new Dictionary<string, object?> { ["p"] = ThreeK() });
        Assert.Equal("SetPlayerProperties|" + Spent, await bob.NextRefusal());

        switch (departure)
        {
            case "its inactive player's time runs out":
                await bob.Hub.InvokeAsync("LeaveRoom", true);
                break;
            case "its grain is deactivated":
                await node.Grains.GetGrain<IRoomGrain>("1.0/two").AsReference<IGrainManagementExtension>().DeactivateOnIdle();
                break;
            default:
                await bob.Hub.InvokeAsync("LeaveRoom", false);
                break;
        }

        RoomSnapshot three = await Eventually(() => cat.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "three", SixK()), "room two's bytes back at the node");

        Assert.Equal(["a", "b"], three.Properties.Keys.Order());
    }

    [Fact]
    public async Task A_removal_gives_its_bytes_back_to_the_node_for_another_room_to_use()
    {
        await using RealtimeServer node = await Node();
        string address = node.Address.ToString();
        await using RawConnection ann = await RawConnection.Open(address, "1.0", "ann");
        await using RawConnection bob = await RawConnection.Open(address, "1.0", "bob");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "one", SixK());
        await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "two", SixK());
        await bob.Hub.SendAsync("SetPlayerProperties", new Dictionary<string, object?> { ["p"] = ThreeK() });
        // Confirms bob's block is counted before ann asks: 6,000 for room one and 9,000 for room
        // two leave no space for her "c".
        await NextOf(bob, RoomEventKind.PlayerProperties);
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["c"] = ThreeK() });
        Assert.Equal("SetRoomProperties|" + Spent, await ann.NextRefusal());

        // Room two lets go of a room property: room one may keep that much more.
        await bob.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["a"] = null });
        // Ann and bob use separate connections, so nothing orders their messages. The removal has
        // to be seen done before ann tries again.
        await NextOf(bob, RoomEventKind.RoomProperties);
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["c"] = ThreeK() });

        // The total is back to about 15,000: three blocks in room one and two in room two.
        RoomEvent kept = await NextOf(ann, RoomEventKind.RoomProperties);
        Assert.True(kept.Properties!.ContainsKey("c"));
        // The earlier refusal was already read above, so one arriving now would belong to the
        // second attempt.
        Assert.False(await ann.AnyRefusalWithin(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_room_created_closed_takes_its_creator_and_gives_its_bytes_back_when_they_leave()
    {
        await using RealtimeServer node = await Node();
        string address = node.Address.ToString();
        await using RawConnection ann = await RawConnection.Open(address, "1.0", "ann");
        await using RawConnection bob = await RawConnection.Open(address, "1.0", "bob");
        // Closed from the start, which must not shut out the creator: ann still gets in as actor
        // 1, while bob's join is refused.
        RoomOptionsDto closed = SixK();
        closed.IsOpen = false;

        RoomSnapshot shut = await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "shut", closed);
        Assert.False(shut.IsOpen);
        Assert.Equal(1, shut.LocalActorNumber);
        Assert.Contains("32764", await bob.RefusalOf("JoinRoom", "shut"), StringComparison.Ordinal);

        // Three such rooms one after another: each one's bytes come back when its creator leaves.
        await ann.Hub.InvokeAsync("LeaveRoom", false);
        for (int i = 0; i < 3; i++)
        {
            await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "shut" + i, closed);
            // The loop has no retry, so the bytes must be back by the time LeaveRoom returns.
            // Three rooms kept at once would need about 18,000 and the third create would throw.
            await bob.Hub.InvokeAsync("LeaveRoom", false);
        }

        // Two rooms of 6,000 fit only if nothing is left over from the closed ones, since a single
        // leftover room would bring the sum to about 18,000.
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "after", SixK());
        await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "after2", SixK());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public async Task A_node_without_a_positive_room_byte_budget_does_not_start(string value)
    {
        // The value is checked while the node starts, so a bad setting shows as an options error
        // at once and not as refused rooms later.
        await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(async () => await ConfiguredNode.Start(("Service:MaxNodeRoomBytes", value)));
    }

    [Fact]
    public async Task A_node_budget_beyond_two_gigabytes_is_taken_as_given()
    {
        // 8,589,934,592 is 2 to the power 33. Its low 32 bits are all zero, so a value cut down to
        // 32 bits anywhere would leave a budget of 0 and the create below would be refused.
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxNodeRoomBytes", "8589934592"));
        await using RawConnection ann = await RawConnection.Open(node.Address.ToString(), "1.0", "ann");

        RoomSnapshot room = await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "big", SixK());
        Assert.Equal(2, room.Properties.Count);
    }

    [Theory]
    [InlineData("its last player leaves")]
    [InlineData("its grain is deactivated")]
    public async Task A_node_holds_a_bounded_number_of_rooms_however_empty_and_takes_one_again_once_a_room_goes(string departure)
    {
        // The join rates are raised so that the quick run of creates and retries meets the room
        // limit and not the rate limit.
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxRoomsPerNode", "2"), ("Service:JoinsPerSecond", "100"), ("Service:JoinBurst", "100"));
        string address = node.Address.ToString();
        await using RawConnection ann = await RawConnection.Open(address, "1.0", "ann");
        await using RawConnection bob = await RawConnection.Open(address, "1.0", "bob");
        await using RawConnection cat = await RawConnection.Open(address, "1.0", "cat");
        // Without properties the rooms come nowhere near the byte budget, so only their number can
        // cause a refusal.
        var empty = new RoomOptionsDto { MaxPlayers = 4 };
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "one", empty);
        await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "two", empty);

        // Shares the code 32705 with the byte budget's refusal, so only the text tells the two
        // limits apart.
        const string full = "32705: this node holds as many rooms as it may (2); try again later";
        Assert.Equal(full, await cat.RefusalOf("CreateRoom", "three", empty));
        Assert.Equal(full, await cat.RefusalOf("JoinOrCreateRoom", "three", empty));
        // Joining a room that is open already takes no new place.
        await cat.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "one");
        // Cat has to be out of room one before she can create a room of her own.
        await cat.Hub.InvokeAsync("LeaveRoom", false);

        if (departure == "its grain is deactivated")
        {
            await node.Grains.GetGrain<IRoomGrain>("1.0/two").AsReference<IGrainManagementExtension>().DeactivateOnIdle();
        }
        else
        {
            await bob.Hub.InvokeAsync("LeaveRoom", false);
        }

        // Like Eventually, which cannot be used here because it expects the byte budget's text in
        // each refusal.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await cat.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "three", empty);
                break;
            }
            catch (HubException refused) when (watch.Elapsed.TotalSeconds < 10)
            {
                // A refusal for any other reason fails the test at once. After ten seconds the
                // filter no longer holds and the refusal itself ends the test.
                Assert.EndsWith(full, refused.Message, StringComparison.Ordinal);
                await Task.Delay(50);
            }
        }
    }

    private static Task<RealtimeServer> Node() =>
        ConfiguredNode.Start(
            ("Service:MaxNodeRoomBytes", NodeBudget.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            // No backlog: what the rooms keep is their state alone, and the figures above are exact.
            ("Service:MaxRoomBacklogBytes", "1"),
            // The tests create rooms faster than a player would.
            ("Service:JoinsPerSecond", "100"),
            ("Service:JoinBurst", "100"));

    /// <summary>The next event of that kind, the others passed over; within ten seconds.</summary>
    private static async Task<RoomEvent> NextOf(RawConnection connection, RoomEventKind kind)
    {
        // Events of other kinds are read and lost, so ask for events in the order they are
        // expected.
        while (true)
        {
            RoomEvent next = await connection.NextEvent();
            if (next.Kind == kind)
            {
                return next;
            }
        }
    }

    /// <summary>Asks until the service answers rather than refuses, for at most ten seconds.</summary>
    private static async Task<T> Eventually<T>(Func<Task<T>> ask, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // Each try calls ask again and so sends a new request; a failed task could not be
                // awaited into a different result.
                return await ask();
            }
            catch (HubException refused) when (watch.Elapsed.TotalSeconds < 10)
            {
                // Only a spent budget is worth waiting out. Another refusal fails here straight
                // away instead of after ten seconds.
                Assert.Contains(Spent, refused.Message, StringComparison.Ordinal);
                await Task.Delay(50);
            }
            catch (HubException refused)
            {
                // Reached only once the time is up, because the filtered catch above takes the
                // earlier refusals.
                Assert.Fail($"timed out waiting for {what}; the last refusal was {refused.Message}");
            }
        }
    }
}
