using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The lobby subscribes to its channel every second until the client reports a subscription: a refused
/// one reports false and a later one goes through with the channel's history, which no subscription
/// after it sends again. The node here gives a connection three joins at once: the Hello under a held
/// name spends one, and two subscribes are left.
/// </summary>
public sealed class ChatResubscribeTests
{
    [Fact]
    public async Task A_refused_subscription_reports_false_and_the_next_one_brings_the_history_once()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:JoinBurst", "3"));
        string address = node.Address.ToString();
        await using var writer = new ChatRecording();
        await using var reader = new ChatRecording();
        writer.Client.Connect(address, "quorve", "1.0", "WRITER", TestKeys.For("WRITER"));
        ChatRecording.Until(() => writer.Client.State == ChatState.ConnectedToFrontEnd, "the writer's connection", writer);
        writer.Client.Subscribe(["lobbychat"], 0, 0);
        ChatRecording.Until(() => writer.Heard.Contains("subscribed True"), "the writer's subscription", writer);
        writer.Client.PublishMessage("lobbychat", "one");
        writer.Client.PublishMessage("lobbychat", "two");
        ChatRecording.Until(() => writer.Heard.Contains("lobbychat WRITER: two"), "the writer's messages", writer);

        // The reader says hello now, so the joins it spends do not come back before the test spends the rest.
        reader.Client.Connect(address, "quorve", "1.0", "READER", TestKeys.For("READER"));
        ChatRecording.Until(() => reader.Client.State == ChatState.ConnectedToFrontEnd, "the reader's connection", reader);

        // Two other channels spend the reader's subscribes: the lobby's channel is refused for now.
        SubscribeAndWait(reader, "news");
        SubscribeAndWait(reader, "trade");
        SubscribeAndWait(reader);
        Assert.Equal(["subscribed True", "subscribed True", "subscribed False"], reader.Heard.Where(IsAnswer));
        Assert.DoesNotContain(reader.Heard, h => h.StartsWith("lobbychat", StringComparison.Ordinal));

        // Again, as the lobby does, until it goes through; and once more after that.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Answer(reader) != "subscribed True")
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "no subscription went through: " + string.Join("; ", reader.Heard));
            Thread.Sleep(300);
            SubscribeAndWait(reader);
        }

        Thread.Sleep(600);
        SubscribeAndWait(reader);
        writer.Client.PublishMessage("lobbychat", "three");
        ChatRecording.Until(() => reader.Heard.Contains("lobbychat WRITER: three"), "a new message", reader);

        Assert.Equal("subscribed True", Answer(reader));
        Assert.Equal(["lobbychat WRITER: one", "lobbychat WRITER: two", "lobbychat WRITER: three"], reader.Heard.Where(h => h.StartsWith("lobbychat", StringComparison.Ordinal)));
    }

    private static bool IsAnswer(string heard) => heard.StartsWith("subscribed", StringComparison.Ordinal);

    private static string Answer(ChatRecording chat) => chat.Heard.Last(IsAnswer);

    private static void SubscribeAndWait(ChatRecording chat, string channel = "lobbychat")
    {
        int answers = chat.Heard.Count(IsAnswer);
        Assert.True(chat.Client.Subscribe([channel], 0, -1));
        ChatRecording.Until(() => chat.Heard.Count(IsAnswer) > answers, "the answer", chat);
    }
}
