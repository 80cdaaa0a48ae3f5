using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// What one user may keep of a node: few empty rooms it created and left, empty rooms only briefly when
/// nobody is held to come back, and a bounded share of the node's room budget, so that a handful of
/// connections filling rooms as fast as they may refuse nobody else.
/// </summary>
public sealed class UserShareTests
{
    private const string Missing = "32758";

    private static readonly RoomOptionsDto s_Lingering = new() { MaxPlayers = 4, EmptyRoomTtlMs = 300_000 };

    private static Task<RealtimeServer> Node(params (string Key, string Value)[] more) =>
        ConfiguredNode.Start([("Service:JoinsPerSecond", "1000"), ("Service:JoinBurst", "1000"), .. more]);

    [Fact]
    public async Task A_user_keeps_at_most_its_bound_of_rooms_it_created_and_left_across_its_connections()
    {
        await using RealtimeServer node = await Node(("Service:MaxRoomsPerUser", "4"));
        string address = node.Address.ToString();
        await using RawConnection first = await RawConnection.OpenAs(address, "1.0", "ANN");
        await using RawConnection second = await RawConnection.OpenAs(address, "1.0", "ANN");
        await using RawConnection bob = await RawConnection.OpenAs(address, "1.0", "BOB");

        for (int i = 0; i < 6; i++)
        {
            RawConnection creator = i % 2 == 0 ? first : second;
            await creator.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "left" + i, s_Lingering);
            await creator.Hub.InvokeAsync("LeaveRoom", false);
        }

        // The first four stay for their empty lifetime; the two beyond closed as their creator left.
        var open = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            try
            {
                await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "left" + i);
                open.Add("left" + i);
                await bob.Hub.InvokeAsync("LeaveRoom", false);
            }
            catch (HubException refused)
            {
                Assert.Contains(Missing, refused.Message, StringComparison.Ordinal);
            }
        }

        Assert.Equal(["left0", "left1", "left2", "left3"], open);
    }

    [Fact]
    public async Task An_empty_room_with_nobody_held_goes_soon_and_one_holding_a_dropped_member_waits_for_it()
    {
        await using RealtimeServer node = await Node(("Service:MaxEmptyRoomSeconds", "1"));
        string address = node.Address.ToString();
        await using RawConnection ann = await RawConnection.OpenAs(address, "1.0", "ANN");
        await using RawConnection bob = await RawConnection.OpenAs(address, "1.0", "BOB");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "lingering", s_Lingering);
        await ann.Hub.InvokeAsync("LeaveRoom", false);
        // A game that has started (closed to newcomers) holds a dropped player's place for its time to live.
        await bob.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "game", new RoomOptionsDto { MaxPlayers = 2, IsOpen = false, PlayerTtlMs = 20_000, EmptyRoomTtlMs = 0 });
        await bob.Hub.InvokeAsync("LeaveRoom", true);

        await Task.Delay(TimeSpan.FromSeconds(2.5));

        Assert.Contains(Missing, await ann.RefusalOf("JoinRoom", "lingering"), StringComparison.Ordinal);
        RoomSnapshot back = await bob.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "game", 0L);
        Assert.Equal(1, back.LocalActorNumber);
    }

    [Fact]
    public async Task Fourteen_connections_filling_rooms_as_fast_as_they_may_leave_an_honest_players_writes_and_joins_unrefused()
    {
        // 16 MB for the node's rooms; a user's share is two full rooms with their backlogs (656 KB), so fourteen take 9.2 MB.
        await using RealtimeServer node = await Node(
            ("Service:MaxNodeRoomBytes", (16L * 1024 * 1024).ToString(CultureInfo.InvariantCulture)),
            ("Service:RequestsPerSecond", "100000"),
            ("Service:RequestBurst", "100000"));
        string address = node.Address.ToString();
        RoomFiller[] flooders = await Task.WhenAll(Enumerable.Range(0, 14).Select(i => RoomFiller.Open(address, "flood" + i)));
        try
        {
            string[] stops = await Task.WhenAll(flooders.Select((flooder, i) => Flood(flooder, "f" + i)));
            Assert.All(stops, stop => Assert.Contains("the rooms one player creates keep at most", stop, StringComparison.Ordinal));

            await using RawConnection ann = await RawConnection.OpenAs(address, "1.0", "ANN");
            await using RawConnection bob = await RawConnection.OpenAs(address, "1.0", "BOB");
            await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "honest", new RoomOptionsDto { MaxPlayers = 4, CustomProperties = new() { ["board"] = new string('b', 1000) } });
            await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "honest");
            for (int turn = 0; turn < 20; turn++)
            {
                await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = turn, ["t" + turn] = new string('m', 200) });
                await bob.Hub.SendAsync("SetPlayerProperties", new Dictionary<string, object?> { ["seen"] = turn });
            }

            // ANN's writes go on ANN's connection, BOB's join on BOB's: BOB looks again until the last one is in.
            RoomSnapshot again;
            for (int looks = 1; ; looks++)
            {
                await bob.Hub.InvokeAsync("LeaveRoom", false);
                again = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "honest");
                if (Equals(again.Properties["turn"], 19) || looks == 20)
                {
                    break;
                }

                await Task.Delay(100);
            }

            Assert.Equal(19, again.Properties["turn"]);
            Assert.False(await ann.AnyRefusalWithin(TimeSpan.FromMilliseconds(300)));
            Assert.False(await bob.AnyRefusalWithin(TimeSpan.FromMilliseconds(100)));
        }
        finally
        {
            foreach (RoomFiller flooder in flooders)
            {
                await flooder.DisposeAsync();
            }
        }
    }

    /// <summary>Creates rooms, fills each with booleans until refused and leaves it, until the node refuses the user; that refusal.</summary>
    private static async Task<string> Flood(RoomFiller flooder, string prefix)
    {
        for (int room = 0; room < 100; room++)
        {
            try
            {
                await flooder.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", prefix + "-" + room, s_Lingering);
            }
            catch (HubException refused)
            {
                return refused.Message;
            }

            string? refusal = await flooder.FillRoom(key => Enumerable.Range(0, 60).Select(_ => (object?)Enumerable.Repeat((object?)true, 60).ToArray()).ToArray());
            await flooder.Hub.InvokeAsync("LeaveRoom", false);
            if (refusal?.Contains("the rooms one player creates", StringComparison.Ordinal) == true)
            {
                return refusal;
            }
        }

        return "never refused";
    }
}
