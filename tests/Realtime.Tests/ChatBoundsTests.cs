using System.Globalization;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A chat channel keeps its latest messages within its byte bound, the node's channels theirs within the
/// node's, and a channel nobody subscribes goes with its history. Each message of 400 characters costs
/// 920 bytes of heap here (its record and place 64, its text 824, its sender 32): 8 fit in 8,192 and 9 do not.
/// </summary>
public sealed class ChatBoundsTests
{
    private const int Bound = 8192;
    private const int FitInBound = 8;

    private static string Line(int i) => i.ToString("D3", CultureInfo.InvariantCulture) + new string('m', 397);

    private static async Task<RawChat> Filled(RealtimeServer node, string version, string user, string channel, int messages)
    {
        RawChat chat = await RawChat.Greeted(node.Address.ToString(), version, user, channel);
        for (int i = 1; i <= messages; i++)
        {
            await chat.Publish(channel, Line(i));
        }

        await RawChat.Until(() => chat.Messages.Count == messages, $"{user}'s own {messages} messages");
        return chat;
    }

    private static async Task<string[]> HistoryOf(RealtimeServer node, string version, string channel)
    {
        await using RawChat late = await RawChat.Open(node.Address.ToString());
        await late.Hello(version, "LATE");
        ChatMessageDto[] history = await late.SubscribeWithHistory(channel);
        return [.. history.Select(m => m.Message[..3])];
    }

    [Fact]
    public async Task A_channel_keeps_its_latest_messages_within_its_byte_bound()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxChannelHistoryBytes", Bound.ToString(CultureInfo.InvariantCulture)));
        await using RawChat ann = await Filled(node, "1.0", "ANN", "lobby", 20);

        string[] kept = await HistoryOf(node, "1.0", "lobby");

        Assert.Equal(Enumerable.Range(20 - FitInBound + 1, FitInBound).Select(i => i.ToString("D3", CultureInfo.InvariantCulture)), kept);
    }

    [Fact]
    public async Task The_nodes_channels_keep_at_most_its_bound_together_and_a_channel_left_alone_goes_with_its_history()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(
            ("Service:MaxChatBytes", Bound.ToString(CultureInfo.InvariantCulture)),
            ("Service:ChatIdleSeconds", "1"));
        RawChat filler = await Filled(node, "1.0", "ANN", "full", 12);
        await using RawChat bob = await Filled(node, "1.0", "BOB", "other", 3);

        // The first channel holds the node's bytes: the other delivered its messages and kept none.
        Assert.Equal(FitInBound, (await HistoryOf(node, "1.0", "full")).Length);
        Assert.Empty(await HistoryOf(node, "1.0", "other"));

        // The filler goes; its channel, with nobody subscribed, goes within its idle time and gives its bytes back.
        await filler.DisposeAsync();
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        await bob.Publish("other", Line(4));
        await RawChat.Until(() => bob.Messages.Count == 4, "bob's fourth message");

        Assert.Equal(["004"], await HistoryOf(node, "1.0", "other"));
        Assert.Empty(await HistoryOf(node, "1.0", "full"));
    }
}
