/*
 * Starts two servers on one Redis under one cluster id and checks that clients split between them
 * behave as if on one. The tests use either NetPhone clients, placed on a node by On and run by
 * NetPhone.Until, or raw connections whose events are read one kind at a time with
 * RejoinTests.NextOf. The raw tests compare sequence numbers, since the order of a room's events
 * has to be the same on both nodes. Phones are disposed before the servers, and a test that stops
 * a server itself clears its field.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>Two nodes on one Redis: clients on different nodes share a room and a chat channel.</summary>
public sealed class ClusterTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own cluster id
    /// and pair of nodes, even though the Redis is shared.
    /// </summary>
    private readonly string m_Cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<NetPhone> m_Phones = [];
    private RealtimeServer? m_First;
    private RealtimeServer? m_Second;

    /// <summary>CI starts Debian's redis-server on loopback; QUORVE_TEST_REDIS names another.</summary>
    private static string Redis => Environment.GetEnvironmentVariable("QUORVE_TEST_REDIS") is { Length: > 0 } redis ? redis : "127.0.0.1:6379";

    public async Task InitializeAsync()
    {
        using (var probe = new System.Net.Sockets.TcpClient())
        {
            string[] hostPort = Redis.Split(':');
            try
            {
                // A plain TCP connect, tried first so that a missing Redis fails with a message
                // saying what to run.
                await probe.ConnectAsync(hostPort[0], int.Parse(hostPort[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (System.Net.Sockets.SocketException)
            {
                Assert.Fail($"the cluster test needs Redis at {Redis}: run redis-server on loopback (.ci/run does)");
            }
        }

        m_First = await RealtimeServer.StartAsync(Node());
        m_Second = await RealtimeServer.StartAsync(Node());
    }

    public async Task DisposeAsync()
    {
        foreach (NetPhone phone in m_Phones)
        {
            phone.Dispose();
        }

        // Null if the node never started or if the test has already stopped it.
        if (m_Second is not null)
        {
            await m_Second.DisposeAsync();
        }

        if (m_First is not null)
        {
            await m_First.DisposeAsync();
        }
    }

    /// <summary>
    /// Both nodes get the same Redis and cluster id, which makes them one cluster, and port 0 lets
    /// them run side by side on one machine.
    /// </summary>
    private RealtimeServerOptions Node() => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        RedisConnection = Redis,
        ClusterId = m_Cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    private NetPhone On(RealtimeServer node, string name)
    {
        var phone = new NetPhone(name);
        // Listed before it connects, so that it is disposed even when the connection times out.
        m_Phones.Add(phone);
        phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0"));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect", 20);
        return phone;
    }

    [Fact]
    public async Task A_player_who_drops_on_one_node_comes_back_on_the_other_to_its_place_with_what_it_missed()
    {
        string version = "j" + Guid.NewGuid().ToString("N")[..8];
        await using RawConnection ann = await RawConnection.OpenAs(m_First!.Address.ToString(), version, "ANN");
        // The 20 second PlayerTtlMs keeps bob's place after he drops; the steps up to RejoinRoom
        // have to fit into it.
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "across", new RoomOptionsDto { MaxPlayers = 2, PlayerTtlMs = 20_000 });
        RawConnection bob = await RawConnection.OpenAs(m_First.Address.ToString(), version, "BOB");
        RoomSnapshot joined = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "across");
        // Reads bob's first entry off ann's events, so that the PlayerEntered looked for after the
        // rejoin is his return.
        await RejoinTests.NextOf(ann, RoomEventKind.PlayerEntered);
        await ann.Hub.SendAsync("SetRoomFlags", false, null);
        // Bob is still connected here, but his snapshot is older than this change. Waiting until
        // ann has it fixes its place before his departure.
        await RejoinTests.NextOf(ann, RoomEventKind.Flags);
        await bob.DisposeAsync();
        await RejoinTests.NextOf(ann, RoomEventKind.PlayerLeft);
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 7 });
        await RejoinTests.NextOf(ann, RoomEventKind.RoomProperties);

        await using RawConnection back = await RawConnection.OpenAs(m_Second!.Address.ToString(), version, "BOB");
        // The sequence from the first join tells the room how far bob had got, so it can return
        // what came later.
        RoomSnapshot rejoined = await back.Hub.InvokeAsync<RoomSnapshot>("RejoinRoom", "across", joined.Sequence);

        Assert.Equal(joined.LocalActorNumber, rejoined.LocalActorNumber);
        // The list holds everything after his first snapshot, his own departure included, but not
        // his return.
        Assert.Equal([RoomEventKind.Flags, RoomEventKind.PlayerLeft, RoomEventKind.RoomProperties], rejoined.Missed!.Select(e => e.Kind));
        Assert.Equal(joined.LocalActorNumber, (await RejoinTests.NextOf(ann, RoomEventKind.PlayerEntered)).ActorNumber);

        // The way back works both ways: what ANN writes now reaches BOB on the other node.
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 8 });
        // The rejoin snapshot's number already covers his return, so the next write has to be
        // exactly one higher, with no gap or repeat.
        Assert.Equal(rejoined.Sequence + 1, (await RejoinTests.NextOf(back, RoomEventKind.RoomProperties)).Sequence);
    }

    [Fact]
    public void Clients_on_different_nodes_share_a_room_its_properties_rpcs_and_chat()
    {
        NetPhone ann = On(m_First!, "ann");
        NetPhone bob = On(m_Second!, "bob");

        ann.Client.CreateRoom("across", new RoomOptions { MaxPlayers = 2 });
        NetPhone.Until(() => ann.Client.InRoom, m_Phones, "the room", 20);
        bob.Client.JoinRoom("across");
        NetPhone.Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, m_Phones, "bob to join across nodes", 20);

        // Both properties go in one call, so the wait below need only look for "avatar" before
        // "seat" is read.
        bob.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["avatar"] = 3, ["seat"] = new object?[] { 1, "b" } });
        ann.Client.Rpc(NetPhone.ViewId, "RolledOnDice4RPC", Platform.RpcTarget.Others, 6, "RED");
        NetPhone.Until(() => ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.ContainsKey("avatar") && bob.Rpcs.Count == 1, m_Phones, "the property and the RPC", 20);

        Assert.Equal(3, ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["avatar"]);
        Assert.Equal(new object?[] { 1, "b" }, (object?[])ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["seat"]!);
        Assert.Equal(("RolledOnDice4RPC", 6, "RED"), (bob.Rpcs[0].Method, bob.Rpcs[0].Args[0], bob.Rpcs[0].Args[1]));
        // Ann created the room and so is actor 1; the sender's number has to survive the trip
        // between nodes.
        Assert.Equal(1, bob.Rpcs[0].Info.Sender!.ActorNumber);

        var heard = new List<string>();
        // One recorder serves both clients, so a count of 2 stands for one callback from each.
        var listener = new ChatRecorder(heard);
        var annChat = new SignalRChatClient(listener, Log.InMemory());
        var bobChat = new SignalRChatClient(listener, Log.InMemory());
        annChat.Connect(m_First!.Address.ToString(), "quorve", "1.0", "ANN", TestKeys.For("ANN"));
        bobChat.Connect(m_Second!.Address.ToString(), "quorve", "1.0", "BOB", TestKeys.For("BOB"));
        Pump(() => annChat.State == ChatState.ConnectedToFrontEnd && bobChat.State == ChatState.ConnectedToFrontEnd, annChat, bobChat);
        annChat.Subscribe(["lobbychat"], 0, 0);
        bobChat.Subscribe(["lobbychat"], 0, 0);
        // Both must be subscribed before bob publishes: they ask for no history, so a late
        // subscriber would miss the message.
        Pump(() => heard.Count(h => h == "subscribed") == 2, annChat, bobChat);
        bobChat.PublishMessage("lobbychat", "hi from node two");
        Pump(() => heard.Count(h => h == "BOB: hi from node two") == 2, annChat, bobChat);
        annChat.Disconnect();
        bobChat.Disconnect();
    }

    /// <summary>
    /// A sender on another node than its room's, with another member beside it: the other member gets the
    /// RPCs and the sender its own numbers for them, and both go on in the room's order.
    /// </summary>
    [Fact]
    public async Task A_sender_on_the_other_node_gets_its_own_numbers_with_the_others_events_in_order()
    {
        await using RawConnection ann = await RawConnection.Open(m_First!.Address.ToString(), "1.0", "ann");
        await using RawConnection bob = await RawConnection.Open(m_Second!.Address.ToString(), "1.0", "bob");
        await using RawConnection cara = await RawConnection.Open(m_Second!.Address.ToString(), "1.0", "cara");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "spread", new RoomOptionsDto { MaxPlayers = 3 });
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "spread");
        RoomSnapshot joined = await cara.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "spread");

        await bob.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1, Method = "First", Target = Quorve.Realtime.Contracts.RpcTarget.Others, Args = [1] });
        await bob.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1, Method = "Second", Target = Quorve.Realtime.Contracts.RpcTarget.Others, Args = [2] });
        RoomEvent first = await RejoinTests.NextOf(cara, RoomEventKind.Rpc);
        RoomEvent second = await RejoinTests.NextOf(cara, RoomEventKind.Rpc);
        Assert.Equal(("First", "Second"), (first.Method, second.Method));
        // No number may lie between the two RPCs, and ann on the other node has to see the same
        // two numbers.
        Assert.Equal(first.Sequence + 1, second.Sequence);
        Assert.Equal([first.Sequence, second.Sequence], [(await RejoinTests.NextOf(ann, RoomEventKind.Rpc)).Sequence, (await RejoinTests.NextOf(ann, RoomEventKind.Rpc)).Sequence]);

        // Bob's own view: numbers only, covering both, and nothing of them to run.
        long covered = 0;
        // The two numbers may come to bob in one Skipped event or in two. If first.Sequence is 5,
        // either one event at 5 with Span 2 ends the loop, or one at 5 is followed by one at 6.
        while (covered < 2)
        {
            RoomEvent own = await RejoinTests.NextOf(bob, RoomEventKind.Skipped);
            Assert.Equal(first.Sequence + covered, own.Sequence);
            // A Span of 0 counts as one number, which also keeps the loop moving.
            covered += Math.Max(1, own.Span);
        }

        await ann.Hub.SendAsync("SetRoomFlags", false, null);
        // The flags change goes to all members, and its number shows that bob, who saw no RPC, is
        // still level with cara.
        Assert.Equal(second.Sequence + 1, (await RejoinTests.NextOf(bob, RoomEventKind.Flags)).Sequence);
        Assert.Equal(second.Sequence + 1, (await RejoinTests.NextOf(cara, RoomEventKind.Flags)).Sequence);
        Assert.True(joined.Sequence < first.Sequence);
    }

    [Fact]
    public async Task Members_on_the_surviving_node_learn_that_the_room_was_lost_with_its_node()
    {
        NetPhone ann = On(m_First!, "ann");
        NetPhone bob = On(m_Second!, "bob");
        ann.Client.CreateRoom("fragile", new RoomOptions { MaxPlayers = 2 });
        NetPhone.Until(() => ann.Client.InRoom, m_Phones, "the room", 20);
        bob.Client.JoinRoom("fragile");
        NetPhone.Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, m_Phones, "bob to join", 20);

        // The room's grain key is the version and the room name, "1.0/fragile". The cluster
        // decides where it runs, so the test asks before choosing which node to stop.
        string holder = await m_First!.Grains.GetGrain<Quorve.Server.Grains.IRoomGrain>("1.0/fragile").Silo();
        bool onFirst = holder == m_First.SiloIdentity;
        Assert.True(onFirst || holder == m_Second!.SiloIdentity, $"the room runs on {holder}, neither node");
        (RealtimeServer dying, NetPhone survivor) = onFirst ? (m_First, bob) : (m_Second!, ann);

        await dying.DisposeAsync();
        // Clears the field of the stopped node, so that DisposeAsync does not dispose it a second
        // time.
        if (onFirst)
        {
            m_First = null;
        }
        else
        {
            m_Second = null;
        }

        // Only the survivor is run from here, as the other phone's server is gone.
        NetPhone.Until(() => survivor.Heard.Contains("lost fragile"), [survivor], "the room-lost callback", 20);
        // Losing the room must not cost the connection: the client is out of the room but still
        // ready for another.
        Assert.False(survivor.Client.InRoom);
        Assert.True(survivor.Client.IsConnectedAndReady);
    }

    /// <summary>
    /// Services the given chat clients about every 5 ms until the condition holds, and fails the
    /// test after 20 seconds.
    /// </summary>
    private static void Pump(Func<bool> condition, params SignalRChatClient[] clients)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out waiting for the chat across nodes");
            foreach (SignalRChatClient client in clients)
            {
                client.Service();
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Leaves the channel out of its lines, so they read "BOB: hi from node two". The other
    /// callbacks of IChatListener fall to the interface's own defaults.
    /// </summary>
    private sealed class ChatRecorder(List<string> heard) : IChatListener
    {
        public void OnSubscribed(string[] channels, bool[] results) => heard.Add("subscribed");

        public void OnGetMessages(string channelName, string[] senders, string[] messages)
        {
            for (int i = 0; i < senders.Length; i++)
            {
                heard.Add($"{senders[i]}: {messages[i]}");
            }
        }
    }
}
