/*
 * Drives several phones against one service node and checks what each of them sees of rooms,
 * properties, the master, RPCs and spawned objects. Calls on a client mostly return before the
 * service has answered, so a test makes its call, waits with Until for the state or the heard line
 * that shows the answer, and asserts after that. Callbacks are compared as the text lines in
 * Heard, RPCs through Rpcs or a receiver's Calls. Tests in the class use room names of their own,
 * so a room left by one is not met by name in another.
 */
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

public sealed class RoomTests(ServerFixture server) : ServiceTest(server, "t")
{
    /// <summary>
    /// The mode is set as a room property and also named for the lobby, since the random join picks
    /// rooms by it.
    /// </summary>
    private static RoomOptions Table(int max, string mode = "ludo4p") => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new Dictionary<string, object?> { ["mode"] = mode },
        CustomRoomPropertiesForLobby = ["mode"],
    };

    [Fact]
    public void Each_connection_gets_its_own_user_id_and_the_lobby_counts_players()
    {
        NetPhone a = Phone("ann");
        NetPhone b = Phone("bob");

        Assert.NotEqual(a.Client.UserId, b.Client.UserId);
        Assert.True(a.Client.JoinLobby());
        Until(() => a.Client.InLobby, "the lobby");
        // At least two, not exactly two: the node serves the whole class, so phones of other tests
        // may be counted as well.
        Assert.True(a.Client.CountOfPlayersOnline >= 2);
        Assert.Equal(["connected", "lobby"], a.Heard);
    }

    [Fact]
    public void Members_get_actor_numbers_in_order_and_see_each_other_enter()
    {
        NetPhone[] p = InRoom("order", Table(4), "ann", "bob", "cid");

        // Cid joined last, so its list must also hold the two who entered before it.
        Assert.Equal([1, 2, 3], p[2].Client.CurrentRoom!.Players.Select(x => x.ActorNumber));
        Assert.Equal(["ann", "bob", "cid"], p[2].Client.CurrentRoom!.Players.Select(x => x.NickName));
        Assert.Equal(1, p[1].Client.CurrentRoom!.MasterClientId);
        Assert.True(p[0].Client.LocalPlayer!.IsMasterClient);
        Assert.Contains("entered bob", p[0].Heard);
        Assert.Contains("entered cid", p[0].Heard);
        Assert.Equal(3, p[0].Client.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData("full", ErrorCodes.GameFull)]
    [InlineData("closed", ErrorCodes.GameClosed)]
    [InlineData("missing", ErrorCodes.GameDoesNotExist)]
    [InlineData("exists", ErrorCodes.GameIdAlreadyExists)]
    public void Joins_are_refused_with_their_codes(string case_, int code)
    {
        NetPhone host = Phone("host");
        NetPhone guest = Phone("guest");
        string room = "r-" + case_;
        // In the "missing" case the host creates nothing, so the guest asks for a name no room
        // has.
        if (case_ != "missing")
        {
            // With a maximum of 1 the host alone fills the room.
            host.Client.CreateRoom(room, Table(case_ == "full" ? 1 : 4));
            Until(() => host.Client.InRoom, "the room");
        }

        if (case_ == "closed")
        {
            host.Client.CurrentRoom!.SetFlags(isOpen: false, isVisible: null);
            // The guest must not ask before the close has taken effect, or it could still get in.
            Until(() => !host.Client.CurrentRoom!.IsOpen, "the room to close");
        }

        // The guest creates a room in this case alone, so the refusal arrives as "create failed"
        // and not as "join failed".
        if (case_ == "exists")
        {
            guest.Client.CreateRoom(room, Table(4));
            Until(() => guest.Heard.Any(h => h.StartsWith("create failed", StringComparison.Ordinal)), "the refusal");
            Assert.Contains($"create failed {code}", guest.Heard);
        }
        else
        {
            guest.Client.JoinRoom(room);
            Until(() => guest.Heard.Any(h => h.StartsWith("join failed", StringComparison.Ordinal)), "the refusal");
            Assert.Contains($"join failed {code}", guest.Heard);
        }

        // A refusal ends the attempt but not the connection: the guest is in no room and could try
        // again at once.
        Assert.False(guest.Client.InRoom);
        Assert.True(guest.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Random_join_fills_the_oldest_matching_open_room()
    {
        NetPhone older = Phone("older");
        NetPhone newer = Phone("newer");
        NetPhone chess = Phone("chess");
        older.Client.CreateRoom("oldest", Table(4));
        // Waiting here fixes which room is older. The next two may be created in any order, as
        // neither is the expected answer.
        Until(() => older.Client.InRoom, "the first room");
        newer.Client.CreateRoom("newer", Table(4));
        chess.Client.CreateRoom("chess", Table(2, "chess"));
        Until(() => newer.Client.InRoom && chess.Client.InRoom, "the other rooms");

        NetPhone seeker = Phone("seeker");
        // Both "oldest" and "newer" fit this mode and size, so the name asserted below shows that
        // age decides between them.
        seeker.Client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = "ludo4p" }, 4);
        Until(() => seeker.Client.InRoom, "the random join");
        Assert.Equal("oldest", seeker.Client.CurrentRoom!.Name);

        NetPhone unlucky = Phone("unlucky");
        unlucky.Client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = "ludo6p" }, 6);
        Until(() => unlucky.Heard.Any(h => h.StartsWith("random failed", StringComparison.Ordinal)), "no match");
        Assert.Contains($"random failed {ErrorCodes.NoRandomMatchFound}", unlucky.Heard);
    }

    [Fact]
    public void Join_or_create_races_end_in_one_room()
    {
        NetPhone[] racers = [.. Enumerable.Range(0, 4).Select(i => Phone("racer" + i))];
        // Nobody waits for anybody: whichever request comes first creates the room and the others
        // have to join it.
        foreach (NetPhone racer in racers)
        {
            racer.Client.JoinOrCreateRoom("race", Table(4));
        }

        Until(() => racers.All(r => r.Client.InRoom), "all racers to be in");
        // Being in the room is not enough, since a racer may not yet have heard of those who
        // entered after it.
        Until(() => racers.All(r => r.Client.CurrentRoom!.PlayerCount == 4), "all racers to see four");
        // Sorted because the race decides who gets which number. Each of 1 to 4 occurring once
        // shows that nobody ended up in a second room.
        Assert.Equal([1, 2, 3, 4], racers.Select(r => r.Client.LocalPlayer!.ActorNumber).Order());
    }

    [Fact]
    public void A_join_that_meets_the_room_being_created_either_gets_in_or_is_told_there_is_no_room()
    {
        // A private table: one friend creates it, the other joins by name in the same instant, as often as
        // it takes for the join to land on each side of the creation.
        for (int i = 0; i < 40; i++)
        {
            NetPhone host = Phone("host" + i);
            NetPhone guest = Phone("guest" + i);
            string room = "same-instant-" + i;
            host.Client.CreateRoom(room, Table(4));
            guest.Client.JoinRoom(room);
            // The wait ends when both calls are answered; for the guest, either getting in or a
            // refusal counts.
            Until(() => host.Client.InRoom && (guest.Client.InRoom || guest.Heard.Any(h => h.StartsWith("join failed", StringComparison.Ordinal))), $"the creation and the join of {room}");
            if (!guest.Client.InRoom)
            {
                // Exactly one refusal, with this one code: a join that comes too early may not
                // fail in some other way.
                Assert.Equal([$"join failed {ErrorCodes.GameDoesNotExist}"], guest.Heard.Where(h => h.StartsWith("join failed", StringComparison.Ordinal)));
                // The host is in by now, so the room exists and this join has to succeed.
                Assert.True(guest.Client.JoinRoom(room));
                Until(() => guest.Client.InRoom, "the second join of " + room);
            }

            Until(() => host.Client.CurrentRoom!.PlayerCount == 2, $"the host to see the guest in {room}");
        }
    }

    [Fact]
    public void Property_changes_merge_and_reach_every_member_the_writer_only_when_they_come_back()
    {
        NetPhone[] p = InRoom("props", Table(4), "ann", "bob");

        p[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["turn"] = 2, ["note"] = "x" });
        // The writer's own copy must still lack the change here, because it is applied when the
        // service sends it back, not when it is set.
        Assert.False(p[1].Client.CurrentRoom!.CustomProperties.ContainsKey("turn"));
        Until(() => p.All(x => x.Client.CurrentRoom!.CustomProperties.ContainsKey("turn")), "the change on both");

        Assert.Equal(2, p[0].Client.CurrentRoom!.CustomProperties["turn"]);
        // The mode from the room's creation is still there, so a change merges into the properties
        // and does not replace them.
        Assert.Equal("ludo4p", p[0].Client.CurrentRoom!.CustomProperties["mode"]);
        // The heard line lists keys by name, so note comes before turn although turn was set
        // first.
        Assert.Contains("room note=x,turn=2", p[0].Heard);
        Assert.Contains("room note=x,turn=2", p[1].Heard);

        p[0].Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["isSeatedHash"] = true, ["avatar"] = 7 });
        Until(() => p[1].Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("avatar"), "the player change");
        Assert.Equal(7, p[1].Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["avatar"]);
        Assert.Contains("player ann avatar=7,isSeatedHash=True", p[1].Heard);
        // Bob may not write ann's properties, and the call says so at once by returning false.
        Assert.False(p[1].Client.CurrentRoom!.GetPlayer(1)!.SetCustomProperties(new Dictionary<string, object?> { ["avatar"] = 1 }));

        // A null value removes the key.
        p[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["note"] = null });
        Until(() => !p[0].Client.CurrentRoom!.CustomProperties.ContainsKey("note"), "the removal");
    }

    [Fact]
    public void The_master_passes_to_the_lowest_active_actor_when_it_leaves()
    {
        NetPhone[] p = InRoom("master", Table(4), "ann", "bob", "cid");

        p[0].Client.LeaveRoom();
        // Each phone hears the hand-over on its own frame.
        Until(() => p[1..].All(x => x.Client.CurrentRoom!.MasterClientId == 2), "the hand-over at both who stay");

        Assert.True(p[1].Client.LocalPlayer!.IsMasterClient);
        Assert.Contains("master bob", p[2].Heard);
        Assert.Contains("gone ann", p[2].Heard);
        Until(() => p[0].HeardLine("left"), "the leaver's callback");
        Assert.False(p[0].Client.InRoom);
    }

    [Fact]
    public void Only_the_master_closes_or_hides_the_room()
    {
        NetPhone[] p = InRoom("flags", Table(4), "ann", "bob");

        // Bob asks for both flags, so a refusal that let one of them through would show in the
        // checks below.
        p[1].Client.CurrentRoom!.SetFlags(isOpen: false, isVisible: false);
        Until(() => p[1].Heard.Any(h => h.StartsWith("refused SetRoomFlags", StringComparison.Ordinal)), "the refusal");
        Assert.True(p[0].Client.CurrentRoom!.IsOpen);

        // Null leaves a flag as it is. The room therefore closes but stays visible, which also
        // shows that bob's refused isVisible: false had no effect.
        p[0].Client.CurrentRoom!.SetFlags(isOpen: false, isVisible: null);
        Until(() => !p[1].Client.CurrentRoom!.IsOpen, "the close");
        Assert.True(p[1].Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void Rpcs_reach_whom_their_mode_says_in_order_stamped_by_the_server()
    {
        NetPhone[] p = InRoom("rpc", Table(4), "ann", "bob");
        // Taken before the first RPC, as the base of the window that the stamps are checked
        // against.
        double before = p[0].Client.ServerTime;

        p[0].Client.Rpc(NetPhone.ViewId, "Others", Platform.RpcTarget.Others, 1);
        p[0].Client.Rpc(NetPhone.ViewId, "All", Platform.RpcTarget.All, 2);
        // RpcTarget.All runs on the sender inside the call, with no wait for the service, while
        // Others does not run there.
        Assert.Equal(["All"], p[0].Rpcs.Select(r => r.Method));
        p[0].Client.Rpc(NetPhone.ViewId, "Via", Platform.RpcTarget.AllViaServer, "three");
        for (int i = 0; i < 50; i++)
        {
            p[0].Client.Rpc(NetPhone.ViewId, "Seq", Platform.RpcTarget.Others, i);
        }

        // Bob gets the first three and the 50 numbered ones, 53 in all. Ann gets 2: All, run
        // locally, and Via, which comes back from the service.
        Until(() => p[1].Rpcs.Count == 53 && p[0].Rpcs.Count == 2, "the deliveries");
        Assert.Equal(["Others", "All", "Via"], p[1].Rpcs.Take(3).Select(r => r.Method));
        Assert.Equal(["All", "Via"], p[0].Rpcs.Select(r => r.Method));
        Assert.Equal(Enumerable.Range(0, 50).Cast<object?>(), p[1].Rpcs.Skip(3).Select(r => r.Args[0]));
        Assert.All(p[1].Rpcs, r => Assert.Equal(1, r.Info.Sender!.ActorNumber));
        // Server times are in seconds: up to 1 before allows for the sender's clock estimate, up
        // to 10 after for a slow run.
        Assert.All(p[1].Rpcs, r => Assert.InRange(r.Info.SentServerTime, before - 1, before + 10));
        Assert.Equal("three", p[1].Rpcs[2].Args[0]);

        // The sender saw its own "Others" only as numbers; what comes after them still reaches it.
        p[1].Client.Rpc(NetPhone.ViewId, "Back", Platform.RpcTarget.AllViaServer, 4);
        Until(() => p[0].Rpcs.Count == 3, "the answer after the skipped numbers");
        Assert.Equal(["All", "Via", "Back"], p[0].Rpcs.Select(r => r.Method));
    }

    [Fact]
    public void Buffered_rpcs_reach_a_late_joiner_in_their_order()
    {
        NetPhone[] p = InRoom("buffered", Table(4), "ann");
        p[0].Client.Rpc(NetPhone.ViewId, "First", Platform.RpcTarget.AllBuffered, 1);
        // Sent between the two buffered ones but with a mode that is not buffered, so the late
        // joiner must not get it.
        p[0].Client.Rpc(NetPhone.ViewId, "NotKept", Platform.RpcTarget.Others, 2);
        p[0].Client.Rpc(NetPhone.ViewId, "Second", Platform.RpcTarget.AllBuffered, 3);
        // Her own copies are First and Second; NotKept goes to others.
        Until(() => p[0].Rpcs.Count == 2, "the sender's own copies");

        NetPhone late = Phone("late");
        late.Client.JoinRoom("buffered");
        Until(() => late.Rpcs.Count == 2, "the kept RPCs");

        Assert.Equal(["First", "Second"], late.Rpcs.Select(r => r.Method));
    }

    [Fact]
    public void Members_agree_on_server_time()
    {
        NetPhone[] p = InRoom("time", Table(4), "ann", "bob");
        NetPhone.Idle(Phones, 0.2);

        // Each estimate is off by at most half of its quickest round trip; on a busy test machine that can be tens of ms.
        Assert.InRange(Math.Abs(p[0].Client.ServerTime - p[1].Client.ServerTime), 0, 0.1);
        // The node runs on this machine, so its clock and the test's are the same one and 0.2
        // seconds covers the estimate's error.
        Assert.InRange(p[0].Client.ServerTime - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, -0.2, 0.2);
    }

    [Fact]
    public void A_room_scene_load_holds_rpcs_sent_during_it_until_the_scene_is_up()
    {
        NetPhone[] p = InRoom("scene", Table(4), "ann", "bob");
        p[1].Client.AutomaticallySyncScene = true;

        p[0].Client.LoadLevel(5);
        // Sent straight after the load, before bob's phone has the new scene. The view it is meant
        // for is on an object of that scene, so the call must be held until the object is there.
        p[0].Client.Rpc(NetPhone.SceneView.SceneViewId, "Spawn", Platform.RpcTarget.Others);
        Until(() => p[1].Runtime.Scene.Number == 5, "the other phone to load the scene");
        Until(() => p[1].Runtime.Scene.Find("GameScene")!.GetComponent<NetPhone.SceneView>()!.Calls.Count == 1, "the held RPC");

        Assert.Equal(5, p[0].Runtime.Scene.Number);
    }

    /// <summary>
    /// Keeps each RPC as its method and the sender's actor number, such as "Hop from 1".
    /// </summary>
    private sealed class Counter : Component, IRpcReceiver
    {
        public List<string> Calls { get; } = [];

        public void OnRpc(string method, object?[] args, RpcInfo info) => Calls.Add($"{method} from {info.Sender?.ActorNumber}");
    }

    /// <summary>
    /// Builds the object on whichever phone instantiates or receives it. Each phone has to register
    /// it under the same name, because the name is how the copies find their template.
    /// </summary>
    private static readonly Template s_Piece = new("Piece", (scene, parent) =>
    {
        GameObject piece = scene.Create("Piece", parent);
        piece.AddComponent<NetworkView>();
        piece.AddComponent<Counter>();
        return piece;
    });

    [Fact]
    public void An_instantiated_object_appears_on_every_phone_with_one_identity_and_its_owner()
    {
        NetPhone[] p = InRoom("spawn", Table(4), "ann", "bob");
        foreach (NetPhone phone in p)
        {
            phone.Client.RegisterTemplate("Piece", s_Piece);
        }

        GameObject mine = p[0].Client.Instantiate("Piece")!;
        NetworkView view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Until(() => p[1].Runtime.Scene.Find("Piece") is not null, "the copy on bob's phone");
        NetworkView copy = p[1].Runtime.Scene.Find("Piece")!.GetComponent<NetworkView>()!;
        // The copy carries the same view id as ann's object and names her, actor 1, as owner,
        // although it was built on bob's phone.
        Assert.Equal((view.viewId, 1), (copy.viewId, copy.ownerActorNumber));
        Assert.False(copy.IsMine);

        view.Rpc("Hop", Platform.RpcTarget.Others);
        Until(() => copy.GameObject.GetComponent<Counter>()!.Calls.Count == 1, "the RPC on the copy");
        Assert.Equal(["Hop from 1"], copy.GameObject.GetComponent<Counter>()!.Calls);

        // This phone joins after the object was made, so it can only learn of it from what the
        // room kept.
        NetPhone late = Phone("late");
        late.Client.RegisterTemplate("Piece", s_Piece);
        late.Client.JoinRoom("spawn");
        Until(() => late.Runtime.Scene.Find("Piece") is not null, "the copy for a late joiner");
        Assert.Equal(view.viewId, late.Runtime.Scene.Find("Piece")!.GetComponent<NetworkView>()!.viewId);
        // Ann built hers in the call itself; her own instantiation must not give her a second one.
        Assert.Single(p[0].Runtime.Scene.Roots, r => r.Name == "Piece");
    }

    [Fact]
    public void A_dropped_connection_leaves_the_room_and_the_others_hear_it()
    {
        NetPhone[] p = InRoom("drop", Table(4), "ann", "bob");

        // The client is disposed without LeaveRoom, so the room has to notice the departure by the
        // connection's end.
        p[0].Client.Dispose();
        Until(() => p[1].Heard.Contains("gone ann"), "the departure");
        Until(() => p[1].Client.LocalPlayer!.IsMasterClient, "bob to become master");
        Assert.Equal(1, p[1].Client.CurrentRoom!.PlayerCount);
    }
}
