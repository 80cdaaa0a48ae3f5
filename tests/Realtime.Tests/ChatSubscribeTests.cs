/*
 * Checks what a chat Subscribe returns when it is repeated, and how often it may be called.
 * ChatCaller is used because it passes any history count straight to the hub and returns the
 * history as the call's result, apart from the messages pushed later. Each test works under its
 * own random version, so its channels start empty on the shared server.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>A Subscribe ships history, so asking again sends nothing new and asking often is bounded like a join.</summary>
public sealed class ChatSubscribeTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly string m_Version = "s" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task Subscribing_again_answers_only_the_history_of_channels_new_to_the_connection_and_delivers_once()
    {
        await using ChatCaller writer = await ChatCaller.Greeted(server.Address, m_Version, "WRITER");
        await writer.Subscribe(0, "news", "trade");
        foreach (string text in (string[])["one", "two", "three"])
        {
            await writer.Hub.SendAsync("Publish", "news", text);
            await writer.Hub.SendAsync("Publish", "trade", text);
        }

        // Three texts to two channels make six. Waiting for them all puts the history in place
        // before the reader subscribes.
        await RawChat.Until(() => writer.Messages.Count == 6, "the writer's own six messages");
        await using ChatCaller reader = await ChatCaller.Greeted(server.Address, m_Version, "READER");

        ChatMessageDto[] first = await reader.Subscribe(-1, "news");
        // "news" is already subscribed and is even named twice, yet only the three messages of
        // "trade" may come back.
        ChatMessageDto[] again = await reader.Subscribe(-1, "news", "trade", "news");
        ChatMessageDto[] third = await reader.Subscribe(-1, "trade", "news");
        await writer.Hub.SendAsync("Publish", "news", "four");
        await RawChat.Until(() => reader.Messages.Contains("news WRITER: four"), "the new message");
        // Leaves time for a second copy of "four" to show up, as repeated subscribes must not
        // multiply deliveries.
        await Task.Delay(200);

        Assert.Equal(["one", "two", "three"], first.Select(m => m.Message));
        Assert.Equal([("trade", "one"), ("trade", "two"), ("trade", "three")], again.Select(m => (m.Channel, m.Message)));
        Assert.Empty(third);
        Assert.Equal(["news WRITER: four"], reader.Messages);
        Assert.Equal(2, await Channel("news").Subscribers());
    }

    [Fact]
    public async Task Subscribes_beyond_the_join_budget_are_refused_as_rate_limited_and_pass_later()
    {
        await using ChatCaller chat = await ChatCaller.Greeted(server.Address, m_Version, "ANN");
        await chat.Subscribe(0, "lobbychat");

        var refusals = new List<string>();
        for (int i = 0; i < Limits.JoinBurst * 3; i++)
        {
            try
            {
                await chat.Subscribe(-1, "lobbychat");
            }
            catch (Microsoft.AspNetCore.SignalR.HubException refused)
            {
                // Cuts away SignalR's own wording: 14 is the length of "HubException: ", so the
                // service's text remains.
                refusals.Add(refused.Message[(refused.Message.LastIndexOf("HubException: ", StringComparison.Ordinal) + 14)..]);
            }
        }

        // The range leaves room for joins regained while the loop runs. With a burst of 10, 30
        // calls must give 10 to 29 refusals.
        Assert.InRange(refusals.Count, Limits.JoinBurst, (Limits.JoinBurst * 3) - 1);
        Assert.All(refusals, r => Assert.Equal($"{ErrorCodes.RateLimited}: too many subscribes; slow down", r));
        // Waits as long as two joins take to come back: at 2 per second, one second.
        await Task.Delay(TimeSpan.FromSeconds(1.0 / Limits.JoinsPerSecond) * 2);
        Assert.Empty(await chat.Subscribe(-1, "news"));
        Assert.Equal(HubConnectionState.Connected, chat.Hub.State);
    }

    private IChatChannelGrain Channel(string name) => server.Server.Grains.GetGrain<IChatChannelGrain>(ChatKeys.Channel(m_Version, name));
}
