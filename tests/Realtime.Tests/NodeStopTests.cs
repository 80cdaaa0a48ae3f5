/*
 * Stops a node while clients are connected and checks what each of them hears, once by disposing
 * the node in process and once by sending SIGTERM to a node in its own process. Both tests first
 * put a library client and a raw client in the room "table", since only a filled room can show who
 * is told of its loss. The raw clients start waiting for the close before the stop begins, and
 * their recorded messages are read after that wait ends. Two shared assertions then check the
 * order of events, one for the library's view and one for the messages on the wire.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A node that stops says so: its room members hear their room is lost, every client gets a clean close with the reason.</summary>
public sealed class NodeStopTests
{
    [Fact]
    public async Task A_node_stopped_in_process_tells_its_room_members_and_chat_clients_and_closes_them_cleanly()
    {
        // Port 0 lets the system pick a free port, so clients must take theirs from node.Address.
        // The node is not in a using, because disposing it is the step under test.
        RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        using NetPhone ann = Connect(node.Address, "ann");
        ann.Client.CreateRoom("table", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Client.InRoom, [ann], "the room");
        // Bob joins once ann is in the room, which gives her the "entered bob" line that the later
        // check expects.
        await using RawHubClient bob = await Member(node.Address, "table");
        // This client subscribes to a chat channel and joins no room, so its later check passes
        // null for the room.
        await using RawHubClient chat = await RawHubClient.ConnectAsync(node.Address, HubNames.ChatPath);
        await chat.CallAsync("Hello", "quorve", "1.0", "CID", null);
        await chat.CallAsync("Subscribe", new[] { "lobbychat" }, 0L, 0);
        await using var dee = new ChatRecording();
        dee.Client.Connect(node.Address.ToString(), "quorve", "1.0", "DEE", TestKeys.For("DEE"));
        // The whole of dee's record is compared later, so it has to begin with a finished connect.
        ChatRecording.Until(() => dee.Client.State == ChatState.ConnectedToFrontEnd, "dee's chat", dee);

        // The clients read while the node stops, as clients do.
        Task bobClosed = bob.UntilClosedAsync();
        Task chatClosed = chat.UntilClosedAsync();
        await node.DisposeAsync();

        AssertLibraryToldAndClosed(ann);
        ChatRecording.Until(() => dee.Client.State == ChatState.Disconnected, "dee's chat to close", dee);
        // Comparing the full list fixes the order as well as the content: the reason is logged
        // before the disconnect is reported, and nothing else is heard.
        Assert.Equal(["connected", "debug chat closed: " + NodeShutdown.Reason, "disconnected ServerStopping"], dee.Heard);
        // Both waits must end before the messages and close status are read, or the close might
        // not have been recorded yet.
        await bobClosed;
        await chatClosed;
        AssertToldAndClosed(bob, "table");
        AssertToldAndClosed(chat, null);
    }

    [Fact]
    public async Task A_node_process_given_SIGTERM_tells_its_room_members_closes_cleanly_and_exits()
    {
        using var server = new NodeProcess();
        Uri address = await server.StartAsync();
        using NetPhone ann = Connect(address, "ann");
        ann.Client.CreateRoom("table", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Client.InRoom, [ann], "the room");
        await using RawHubClient bob = await Member(address, "table");

        Task bobClosed = bob.UntilClosedAsync();
        // The signal only starts the stop. Clients are checked first, and the exit of the process
        // last.
        server.Terminate();

        AssertLibraryToldAndClosed(ann);
        await bobClosed;
        AssertToldAndClosed(bob, "table");
        // Reading ExitCode throws while the process still runs, so the wait comes first. Zero
        // shows that the node handled the signal and ended by itself; a process killed by SIGTERM
        // would report 143 (128 + 15).
        Assert.True(server.Process.WaitForExit(20_000), "the node did not exit within 20 s of SIGTERM; it wrote: " + server.Output);
        Assert.Equal(0, server.Process.ExitCode);
    }

    private static NetPhone Connect(Uri address, string name)
    {
        var phone = new NetPhone(name);
        phone.Client.ConnectUsingSettings(new ServiceSettings(address.ToString(), "quorve", "1.0"));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect", 20);
        return phone;
    }

    /// <summary>
    /// Greets the node as "bob" and then joins the room, which must already exist. The caller owns
    /// the returned client and disposes it.
    /// </summary>
    private static async Task<RawHubClient> Member(Uri address, string room)
    {
        RawHubClient member = await RawHubClient.ConnectAsync(address, HubNames.RoomsPath);
        await member.CallAsync("Hello", "quorve", "1.0", "bob", null);
        await member.CallAsync("JoinRoom", room);
        return member;
    }

    /// <summary>The app hears its room lost, then that the connection closed because the node stops.</summary>
    private static void AssertLibraryToldAndClosed(NetPhone phone)
    {
        // This is the last line expected, so once it is there the whole list can be compared.
        NetPhone.Until(() => phone.Heard.Contains("disconnected ServerStopping"), [phone], phone.Name + " to hear that the node stops");
        Assert.Equal(["connected", "joined table", "entered bob", "lost table", "left", "disconnected ServerStopping"], phone.Heard);
        Assert.Contains(phone.Runtime.Log.Lines, line => line.Contains(NodeShutdown.Reason, StringComparison.Ordinal));
    }

    /// <summary>The room lost (when in one), then SignalR's close message with the reason, then a normal WebSocket close, not a cut.</summary>
    private static void AssertToldAndClosed(RawHubClient client, string? room)
    {
        // FindIndex gives -1 when nothing matches, hence the check before the index is used.
        int closeAt = client.Received.FindIndex(m => m is CloseMessage);
        Assert.True(closeAt >= 0, "no close message");
        Assert.Equal(NodeShutdown.Reason, ((CloseMessage)client.Received[closeAt]).Error);
        Assert.True(((CloseMessage)client.Received[closeAt]).AllowReconnect);
        if (room is not null)
        {
            int lostAt = client.Received.FindIndex(m => m is InvocationMessage { Target: HubNames.OnRoomLost });
            // Both parts are needed: a missing RoomLost gives -1, which would pass as "before the
            // close" by itself. With RoomLost at 3 and the close at 4 the check holds.
            Assert.True(lostAt >= 0 && lostAt < closeAt, "no RoomLost before the close message");
            Assert.Equal(room, ((InvocationMessage)client.Received[lostAt]).Arguments[0]);
        }

        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.CloseStatus);
    }
}
