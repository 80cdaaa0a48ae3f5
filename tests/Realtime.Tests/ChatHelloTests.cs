using Microsoft.AspNetCore.SignalR;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The chat Hello holds the room hub's version rule, and a chat connection that has not said Hello by
/// the node's hello timeout is closed, as on the room hub.
/// </summary>
public sealed class ChatHelloTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly string m_Version = "v" + Guid.NewGuid().ToString("N")[..8];

    public static TheoryData<string?, string> RefusedVersions => new()
    {
        { "1.0/x", "32700: the application version must not contain '/'" },
        { "/", "32700: the application version must not contain '/'" },
        { null, "32700: the application version must be 1 to 64 printable characters" },
        { " ", "32700: the application version must be 1 to 64 printable characters" },
        { "1.0\u202E", "32700: the application version must be 1 to 64 printable characters" },
        { new string('9', 65), "32700: the application version must be 1 to 64 printable characters" },
    };

    [Theory]
    [MemberData(nameof(RefusedVersions))]
    public async Task A_chat_version_the_room_hub_would_refuse_is_refused_and_the_connection_may_say_hello_again(string? version, string reason)
    {
        await using RawChat chat = await RawChat.Open(server.Address);

        HubException refused = await Assert.ThrowsAsync<HubException>(() => chat.Hello(version!, "ANN"));
        Assert.EndsWith("HubException: " + reason, refused.Message, StringComparison.Ordinal);
        await chat.Hello(m_Version, "ANN");
        await chat.Subscribe("lobbychat");
        await chat.Publish("lobbychat", "in");
        await RawChat.Until(() => chat.Messages.Contains("lobbychat ANN: in"), "the connection's own message");
    }

    [Fact]
    public async Task Chat_connections_that_have_not_said_hello_by_the_timeout_are_closed_and_greeted_ones_stay()
    {
        // Three seconds: a loaded machine takes more than one to open the five connections and greet one,
        // and the refused and early calls below must come before the closing.
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:HelloTimeoutSeconds", "3"));
        string address = node.Address.ToString();
        RawChat silent = await RawChat.Open(address);
        RawChat refused = await RawChat.Open(address);
        RawChat early = await RawChat.Open(address);
        RawChat[] closing = [silent, refused, early];
        await using RawChat greeted = await RawChat.Greeted(address, "1.0", "ANN", "lobbychat");
        await using RawChat second = await RawChat.Open(address);
        try
        {
            // A refused Hello is no Hello; nor is asking for a channel first.
            await Assert.ThrowsAsync<HubException>(() => refused.Hello("1.0/x", "BOB"));
            HubException tooEarly = await Assert.ThrowsAsync<HubException>(() => early.Subscribe("lobbychat"));
            Assert.Contains("32700: say hello first", tooEarly.Message, StringComparison.Ordinal);
            // One whose first Hello was refused and whose second was not is greeted.
            await Assert.ThrowsAsync<HubException>(() => second.Hello("1.0", "C\tAT"));
            await second.Hello("1.0", "CAT");
            await second.Subscribe("lobbychat");

            await Task.WhenAll(closing.Select(c => c.WaitClosed()));

            // Well past the timeout, the greeted ones still post and hear each other (one after the
            // other: two senders' messages have no order between them).
            await greeted.Publish("lobbychat", "one");
            await RawChat.Until(() => second.Messages.Contains("lobbychat ANN: one"), "the first message");
            await second.Publish("lobbychat", "two");
            await RawChat.Until(() => greeted.Messages.Count == 2 && second.Messages.Count == 2, "both messages at both");
            Assert.Equal(["lobbychat ANN: one", "lobbychat CAT: two"], greeted.Messages);
            Assert.False(greeted.IsClosed);
            Assert.False(second.IsClosed);
            Assert.All(closing, c => Assert.Null(c.CloseReason));
        }
        finally
        {
            foreach (RawChat c in closing)
            {
                await c.DisposeAsync();
            }
        }
    }
}
