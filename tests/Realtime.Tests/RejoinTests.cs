/*
 * Drives rooms through raw hub connections to check what happens to a player's place when its
 * connection ends without a leave. Each test lets ANN create a room and BOB join it, ends or
 * doubles BOB's connection, and then calls RejoinRoom with the last event number BOB saw. The
 * answer is a snapshot whose Missed holds the later events, or null when the room no longer keeps
 * them all. ANN's event stream paces the steps: a test waits there for one change before it makes
 * the next that depends on it.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A member whose connection drops keeps its place for the room's player time to live and takes it back
/// by its user id, with the events it missed, once each and in order; over real sockets, as a client
/// that says hello with its installation key.
/// </summary>
public sealed class RejoinTests(ServerFixture server) : ServiceTest(server, "j")
{
    /// <summary>
    /// Two places, so ANN and BOB fill the room. The default hold of 20 seconds outlasts the steps
    /// of a test; the expiry test passes 300 ms instead.
    /// </summary>
    private static RoomOptionsDto Held(int ttlMs = 20_000) => new() { MaxPlayers = 2, PlayerTtlMs = ttlMs };

    /// <summary>
    /// The name decides the player: two connections opened as "BOB" count as one player, which is
    /// what lets the second take the place of the first.
    /// </summary>
    private Task<RawConnection> As(string name) => RawConnection.OpenAs(Server.Address, Version, name);

    // The room's events a connection has heard so far, the last one's number first.
    private static async Task<long> Drain(RawConnection connection, long last)
    {
        // TryRead does not wait, so only events that have already arrived are counted.
        while (connection.Events.Reader.TryRead(out RoomEvent? e))
        {
            // An event may stand for a run of numbers: sequence 5 with span 3 covers 5 to 7, and 5
            // + 3 - 1 gives 7. A span of 0 counts as 1.
            last = Math.Max(last, e.Sequence + Math.Max(1, e.Span) - 1);
        }

        await Task.Yield();
        return last;
    }

    /// <summary>
    /// Events of other kinds are read and thrown away, so calls must follow the order in which the
    /// room sends them. Waiting for a later kind first loses the earlier ones.
    /// </summary>
    internal static async Task<RoomEvent> NextOf(RawConnection connection, RoomEventKind kind)
    {
        while (true)
        {
            RoomEvent e = await connection.NextEvent();
            if (e.Kind == kind)
            {
                return e;
            }
        }
    }

    [Fact]
    public async Task A_dropped_member_comes_back_as_its_own_actor_into_its_closed_full_room_with_what_it_missed()
    {
        await using RawConnection ann = await As("ANN");
        RoomSnapshot created = await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "back", Held());
        RawConnection bob = await As("BOB");
        RoomSnapshot joined = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "back");
        // Set before the drop, so that the end of the test can show the place came back with its
        // properties.
        await bob.Hub.SendAsync("SetPlayerProperties", new Dictionary<string, object?> { ["seated"] = true });
        await NextOf(ann, RoomEventKind.PlayerEntered);
        await NextOf(ann, RoomEventKind.PlayerProperties);
        // Closes the room. An open room would hold no place for BOB, and the rejoin below would be
        // refused.
        await ann.Hub.SendAsync("SetRoomFlags", false, null);
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 1 });
        // BOB must hear the last change made before his drop, or the count of what he missed would
        // start too early. Drain then takes in whatever else has arrived.
        long seen = (await NextOf(bob, RoomEventKind.RoomProperties)).Sequence;
        seen = await Drain(bob, seen);

        // The connection drops (no leave): BOB is away, the room goes on.
        await bob.DisposeAsync();
        RoomEvent away = await NextOf(ann, RoomEventKind.PlayerLeft);
        Assert.True(away.Inactive);
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 2 });
        await ann.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1001, Method = "Moved", Target = RpcTarget.AllViaServer, Args = [3, 5] });
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 3 });
        // Waiting for the RPC passes over the event of turn 2, so the next wait ends at turn 3. By
        // then the room has handled all three sends.
        await NextOf(ann, RoomEventKind.Rpc);
        await NextOf(ann, RoomEventKind.RoomProperties);

        // A stranger cannot take the place; BOB's new connection can, closed and full as the room is.
        await using RawConnection cid = await As("CID");
        Assert.StartsWith($"{ErrorCodes.NotInRoom}:", await cid.RefusalOf("RejoinRoom", "back", seen), StringComparison.Ordinal);
        Assert.StartsWith($"{ErrorCodes.GameClosed}:", await cid.RefusalOf("JoinRoom", "back"), StringComparison.Ordinal);
        await using RawConnection back = await As("BOB");
        RoomSnapshot rejoined = await back.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "back", seen);

        Assert.Equal(joined.LocalActorNumber, rejoined.LocalActorNumber);
        Assert.False(rejoined.IsOpen);
        // The number may come back as a byte or as another numeric type, so it is converted before
        // it is compared. 3 is the last turn set while BOB was away.
        Assert.Equal(3, rejoined.Properties["turn"] is byte b ? b : Convert.ToInt32(rejoined.Properties["turn"], System.Globalization.CultureInfo.InvariantCulture));
        RoomEvent[] missed = rejoined.Missed!;
        // BOB's own departure comes first, because it was numbered after the last event he saw.
        Assert.Equal([RoomEventKind.PlayerLeft, RoomEventKind.RoomProperties, RoomEventKind.Rpc, RoomEventKind.RoomProperties], missed.Select(e => e.Kind));
        // No gap and no repeat: if BOB had seen up to 6, the four events must be 7, 8, 9 and 10.
        Assert.Equal(Enumerable.Range(1, missed.Length).Select(i => seen + i), missed.Select(e => e.Sequence));
        // The snapshot must already cover the last missed event, or its state would be older than
        // the events that come with it.
        Assert.True(missed[^1].Sequence <= rejoined.Sequence);
        // Index 2 is the RPC, which must still name ANN as its sender.
        Assert.Equal(created.LocalActorNumber, missed[2].ActorNumber);

        // Everyone hears the player is back, as the same actor, with what the room had of it.
        RoomEvent entered = await NextOf(ann, RoomEventKind.PlayerEntered);
        Assert.Equal(joined.LocalActorNumber, entered.ActorNumber);
        Assert.Equal(true, entered.Player!.Properties["seated"]);
        Assert.Equal(true, rejoined.Players.Single(p => p.ActorNumber == joined.LocalActorNumber).Properties["seated"]);
    }

    [Fact]
    public async Task A_newer_connection_of_the_player_takes_the_place_from_the_older_one_which_loses_its_room()
    {
        await using RawConnection ann = await As("ANN");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "twice", Held());
        await using RawConnection first = await As("BOB");
        // Continuations run asynchronously so that the test does not resume inside the hub's
        // handler when the name arrives.
        var lost = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the second connection exists, so the notice cannot arrive unheard.
        first.Hub.On<string>(HubNames.OnRoomLost, name => lost.TrySetResult(name));
        RoomSnapshot joined = await first.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "twice");

        await using RawConnection second = await As("BOB");
        // The first connection is still open here: the rejoin takes the place from a live
        // connection, not from a held one.
        RoomSnapshot taken = await second.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "twice", joined.Sequence);

        Assert.Equal(joined.LocalActorNumber, taken.LocalActorNumber);
        // Still two players in a room for two: the connection was replaced and no player was
        // added.
        Assert.Equal(2, taken.Players.Length);
        Assert.Equal("twice", await lost.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The older copy is out of the room: what it sends there goes nowhere.
        Assert.StartsWith($"SetRoomProperties|{ErrorCodes.NotInRoom}", await SendAndRefusal(first), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_room_still_open_to_newcomers_holds_no_place_for_a_player_who_drops()
    {
        await using RawConnection ann = await As("ANN");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "gathering", Held());
        RawConnection bob = await As("BOB");
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "gathering");
        await bob.DisposeAsync();

        // The room was never closed, so the departure is final at once, although its time to live
        // is 20 seconds.
        Assert.False((await NextOf(ann, RoomEventKind.PlayerLeft)).Inactive);
        await using RawConnection cid = await As("CID");
        // ANN and CID make two, the room's maximum, so the join could only succeed because BOB's
        // place was free.
        Assert.Equal(2, (await cid.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "gathering")).Players.Length);
    }

    [Fact]
    public async Task Nothing_is_held_for_a_player_after_the_hold_nor_in_a_room_that_is_not_there()
    {
        await using RawConnection ann = await As("ANN");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "brief", Held(ttlMs: 300));
        RawConnection bob = await As("BOB");
        RoomSnapshot joined = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "brief");
        await ann.Hub.SendAsync("SetRoomFlags", false, null);
        // The room must be closed before BOB drops, or he would leave for good at once and the
        // second PlayerLeft awaited below would not come.
        await NextOf(ann, RoomEventKind.Flags);
        await bob.DisposeAsync();
        await NextOf(ann, RoomEventKind.PlayerLeft);
        // One drop gives two PlayerLeft events: the first when the hold begins, this one when the
        // 300 ms have run out.
        RoomEvent gone = await NextOf(ann, RoomEventKind.PlayerLeft);
        Assert.False(gone.Inactive);

        await using RawConnection back = await As("BOB");
        Assert.StartsWith($"{ErrorCodes.NotInRoom}:", await back.RefusalOf("RejoinRoom", "brief", joined.Sequence), StringComparison.Ordinal);
        // The codes tell the cases apart: "brief" still exists but has no place for BOB, while
        // "nowhere" is no room at all.
        Assert.StartsWith($"{ErrorCodes.GameDoesNotExist}:", await back.RefusalOf("RejoinRoom", "nowhere", 0L), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_member_who_missed_more_than_the_room_keeps_gets_the_snapshot_alone()
    {
        await using RawConnection ann = await As("ANN");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "busy", Held());
        RawConnection bob = await As("BOB");
        RoomSnapshot joined = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "busy");
        await ann.Hub.SendAsync("SetRoomFlags", false, null);
        await NextOf(ann, RoomEventKind.Flags);
        await bob.DisposeAsync();
        await NextOf(ann, RoomEventKind.PlayerLeft);

        // Ten writes of eight texts of 1,000 characters: more than the 64 KB of events a room keeps.
        for (int i = 0; i < 10; i++)
        {
            // One letter for each write, from 'a' to 'j'. The writes reuse the same eight keys, so
            // only the 'j' texts of the last one remain as properties.
            char letter = (char)('a' + i);
            await ann.Hub.SendAsync("SetRoomProperties", Enumerable.Range(0, 8).ToDictionary(k => "note" + k, object? (_) => new string(letter, 1000)));
            await NextOf(ann, RoomEventKind.RoomProperties);
        }

        await using RawConnection back = await As("BOB");
        RoomSnapshot rejoined = await back.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "busy", joined.Sequence);
        // Null means the gap cannot be filled from the kept events. The properties below show that
        // the snapshot alone still brings BOB up to date.
        Assert.Null(rejoined.Missed);
        Assert.Equal(new string('j', 1000), rejoined.Properties["note7"]);

        // One who missed only the last few gets them.
        await using RawConnection other = await As("BOB");
        // Asks for everything after the snapshot's last number but two, so at least two events are
        // due, few enough to be still kept. BOB's previous connection is still open and is
        // replaced.
        RoomSnapshot recent = await other.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "busy", rejoined.Sequence - 2);
        Assert.NotNull(recent.Missed);
    }

    /// <summary>
    /// Sends a property write that is expected to fail and returns the refusal, written as
    /// operation, bar, code. SendAsync does not wait for the hub method, so the refusal is read as
    /// a message of its own.
    /// </summary>
    private static async Task<string> SendAndRefusal(RawConnection connection)
    {
        await connection.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["x"] = 1 });
        return await connection.NextRefusal();
    }
}
