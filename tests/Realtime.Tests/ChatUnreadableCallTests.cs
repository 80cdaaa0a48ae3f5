using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>Chat calls whose arguments cannot be read get the room hub's answer: a refusal with its code, pushed when nobody waits for it.</summary>
public sealed class ChatUnreadableCallTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly string m_Version = "u" + Guid.NewGuid().ToString("N")[..8];

    public static TheoryData<string, bool, object?[], string> Calls => new()
    {
        // the method, whether the caller waits for an answer, its arguments, the refusal (pushed as "operation|reason")
        { "Publish", false, [1, 2], "Publish|32700: Publish was called with arguments it does not take" },
        { "Publish", false, ["general"], "Publish|32700: Publish was called with arguments it does not take" },
        { "NoSuchMethod", false, [], "|32700: the service has no such method" },
        { "Subscribe", true, [42, 0L, 0], "32700: Subscribe was called with arguments it does not take" },
        { "Subscribe", true, [new[] { "general" }], "32700: Subscribe was called with arguments it does not take" },
        { "Hello", true, [1, 2, 3], "32700: Hello was called with arguments it does not take" },
        { "NoSuchMethod", true, ["x"], "32700: the service has no such method" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task An_unreadable_chat_call_is_refused_with_its_code_and_the_connection_goes_on(string method, bool waits, object?[] args, string refusal)
    {
        await using ChatCaller chat = await ChatCaller.Greeted(server.Address, m_Version, "ANN");

        if (waits)
        {
            Assert.Equal(refusal, await chat.RefusalOf(method, args));
        }
        else
        {
            await chat.Hub.SendCoreAsync(method, args);
            Assert.Equal(refusal, await chat.NextRefusal());
        }

        Assert.Empty(await chat.Subscribe(0, "general"));
        Assert.Equal(HubConnectionState.Connected, chat.Hub.State);
    }

    [Fact]
    public async Task Unreadable_chat_calls_beyond_the_rate_get_no_answer()
    {
        await using ChatCaller chat = await ChatCaller.Greeted(server.Address, m_Version, "BOB");
        for (int i = 0; i < Limits.RequestBurst * 3; i++)
        {
            await chat.Hub.SendAsync("Publish", "general");
        }

        // The burst, plus what refilled while the calls went out: never one push for every unreadable call.
        Assert.InRange(await chat.CountRefusals(), Limits.RequestBurst / 2, (Limits.RequestBurst * 3) - 1);
    }
}
