/*
 * Drives chat clients against the server from the fixture and checks what a channel's subscribers
 * hear. Each client reports to a Listener, which turns callbacks into plain strings, and the tests
 * wait for an exact string or prefix through Until. Until services just the clients passed to it,
 * so a wait has to name the client whose news it is waiting for. Both tests use the channel
 * "lobbychat" on the same server, each under a version string of its own.
 */
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Realtime.Tests;

public sealed class ChatTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private sealed class Listener : IChatListener
    {
        public List<string> Heard { get; } = [];

        public void OnConnected() => Heard.Add("connected");

        public void OnGetMessages(string channelName, string[] senders, string[] messages)
        {
            for (int i = 0; i < senders.Length; i++)
            {
                // The two arrays are read in parallel: sender "ANN" and message "hello" at the
                // same index on lobbychat become "lobbychat ANN: hello".
                Heard.Add($"{channelName} {senders[i]}: {messages[i]}");
            }
        }

        /// <summary>
        /// One result per channel, printed as True or False, so one accepted channel gives
        /// "subscribed True".
        /// </summary>
        public void OnSubscribed(string[] channels, bool[] results) => Heard.Add("subscribed " + string.Join(",", results));

        public void DebugReturn(string message) => Heard.Add("debug " + message);
    }

    /// <summary>
    /// The condition is tested before any client is serviced, so one that already holds returns at
    /// once. Otherwise it polls about every 2 ms and fails the test after 10 seconds, naming what
    /// was missing.
    /// </summary>
    private static void Until(Func<bool> condition, string what, params SignalRChatClient[] clients)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            foreach (SignalRChatClient client in clients)
            {
                client.Service();
            }

            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task Subscribers_get_history_and_new_messages_stamped_with_the_sender()
    {
        string version = "c" + Guid.NewGuid().ToString("N")[..8];
        var annHears = new Listener();
        var bobHears = new Listener();
        await using var ann = new SignalRChatClient(annHears, Log.InMemory());
        await using var bob = new SignalRChatClient(bobHears, Log.InMemory());
        ann.Connect(server.Address, "quorve", version, "ANN", TestKeys.For("ANN"));
        Until(() => ann.State == ChatState.ConnectedToFrontEnd, "ann", ann);
        ann.Subscribe(["lobbychat"], 0, -1);
        Until(() => annHears.Heard.Contains("subscribed True"), "ann's subscription", ann);
        ann.PublishMessage("lobbychat", "hello");
        ann.PublishMessage("lobbychat", "anyone?");
        // Ann's echo of the second message shows that both were published before bob connects, so
        // he can only get them as history.
        Until(() => annHears.Heard.Contains("lobbychat ANN: anyone?"), "ann's own echo", ann);

        bob.Connect(server.Address, "quorve", version, "BOB", TestKeys.For("BOB"));
        Until(() => bob.State == ChatState.ConnectedToFrontEnd, "bob", bob);
        bob.Subscribe(["lobbychat"], 0, -1);
        Until(() => bobHears.Heard.Contains("lobbychat ANN: anyone?"), "the history", bob);
        bob.PublishMessage("lobbychat", "me");
        Until(() => annHears.Heard.Contains("lobbychat BOB: me"), "bob's message at ann", ann);

        // Bob may hear his own message too, so the list is narrowed to ann's lines. Comparing
        // whole lists also checks their order and that neither came twice.
        Assert.Equal(["lobbychat ANN: hello", "lobbychat ANN: anyone?"], bobHears.Heard.Where(h => h.StartsWith("lobbychat ANN", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task History_count_zero_gives_none_and_unsubscribed_channels_are_refused()
    {
        string version = "c" + Guid.NewGuid().ToString("N")[..8];
        var first = new Listener();
        await using var writer = new SignalRChatClient(first, Log.InMemory());
        writer.Connect(server.Address, "quorve", version, "WRITER", TestKeys.For("WRITER"));
        Until(() => writer.State == ChatState.ConnectedToFrontEnd, "writer", writer);
        writer.PublishMessage("lobbychat", "not subscribed");
        Until(() => first.Heard.Any(h => h.StartsWith("debug publish refused", StringComparison.Ordinal)), "the refusal", writer);
        writer.Subscribe(["lobbychat"], 0, 0);
        Until(() => first.Heard.Contains("subscribed True"), "subscription", writer);
        writer.PublishMessage("lobbychat", "one");
        // The echo proves the channel has a message before the reader subscribes; without it,
        // hearing nothing would prove nothing.
        Until(() => first.Heard.Contains("lobbychat WRITER: one"), "echo", writer);

        var second = new Listener();
        await using var reader = new SignalRChatClient(second, Log.InMemory());
        reader.Connect(server.Address, "quorve", version, "READER", TestKeys.For("READER"));
        Until(() => reader.State == ChatState.ConnectedToFrontEnd, "reader", reader);
        reader.Subscribe(["lobbychat"], 0, 0);
        Until(() => second.Heard.Contains("subscribed True"), "subscription", reader);
        // Silence gives no condition to wait for, so history sent by mistake gets 200 ms to arrive
        // and one more Service call to be heard.
        Thread.Sleep(200);
        reader.Service();

        Assert.DoesNotContain(second.Heard, h => h.StartsWith("lobbychat", StringComparison.Ordinal));
    }
}
