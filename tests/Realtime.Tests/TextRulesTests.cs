/*
 * Sends texts that the service must refuse and reads back the exact refusal. A .NET client encodes
 * its strings as valid UTF-8, so the invalid cases write a marker into the arguments and have the
 * raw client swap its bytes in the encoded call. The chat and property tests use ordinary
 * connections, and a second client there shows what the service really delivered or stored. The
 * server is shared by the class, so tests that could meet in a room or channel take a random
 * version.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// Texts a client sends: invalid UTF-8 anywhere in a call is refused, never read as replacement
/// characters; chat text follows the rule of names (nothing that is not drawn as itself, line breaks
/// included); and a change that removes a key makes place for the key it adds.
/// </summary>
public sealed class TextRulesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The words matter as much as the number, because 32700 also heads the refusals for
    /// unprintable chat text and for too many properties.
    /// </summary>
    private const string NotUtf8 = "32700: a text is not valid UTF-8";

    // "ZZ" on the wire made a lone lead byte and a byte that cannot follow it.
    private static readonly byte[] s_Marked = "ZZ"u8.ToArray();
    /// <summary>
    /// As long as the marker it replaces, so the encoded call keeps its size and any length written
    /// before the text stays true.
    /// </summary>
    private static readonly byte[] s_Invalid = [0xC3, 0x28];

    /// <summary>
    /// Each row holds a label for the failure message, the hub method, its arguments and the
    /// expected refusal. The marker sits at a different place in each, from a plain argument to an
    /// array nested in an RPC's arguments, so a check of top-level strings alone would not pass.
    /// </summary>
    public static TheoryData<string, string, object?[], string> InvalidTexts => new()
    {
        { "a nickname", "Hello", ["quorve", "1.0", "anZZa", null], NotUtf8 },
        { "a room name", "CreateRoom", ["taZZble", new RoomOptionsDto { MaxPlayers = 2 }], NotUtf8 },
        { "a room property's text", "SetRoomProperties", [new Dictionary<string, object?> { ["k"] = "vZZv" }], NotUtf8 },
        { "a property key", "SetPlayerProperties", [new Dictionary<string, object?> { ["kZZk"] = 1 }], NotUtf8 },
        { "a text deep in an RPC's arguments", "Rpc", [new RpcRequest { Method = "Move", Args = [1, new object?[] { "aZZb" }] }], NotUtf8 },
        { "an RPC's method name", "Rpc", [new RpcRequest { Method = "MoZZve", Args = [] }], NotUtf8 },
    };

    [Theory]
    [MemberData(nameof(InvalidTexts))]
    public async Task Invalid_UTF8_in_a_room_call_is_refused_with_its_code(string what, string method, object?[] args, string refusal)
    {
        await using RawHubClient client = await RawHubClient.ConnectAsync(server.Server.Address, HubNames.RoomsPath);
        // The Hello row must be the connection's first call; the others need a greeted client in a
        // room. The CreateRoom row is thus sent from inside a room and must still be refused for
        // its text.
        if (method != "Hello")
        {
            await client.CallAsync("Hello", "quorve", "t" + Guid.NewGuid().ToString("N")[..8], "raw", null);
            await client.CallAsync("CreateRoom", "texts", new RoomOptionsDto { MaxPlayers = 2 });
        }

        // The inner call sends the edited bytes, and its result tells the outer one which
        // completion to wait for.
        CompletionMessage answer = await client.CompletionAsync(await client.InvokeEditedAsync(method, args, s_Marked, s_Invalid));

        // A call that went through has a null Error, which makes the comparison false and the
        // message read "accepted".
        Assert.True(answer.Error?.Contains(refusal, StringComparison.Ordinal) == true, $"{what}: {answer.Error ?? "accepted"}");
    }

    [Fact]
    public async Task Invalid_UTF8_in_a_chat_message_is_refused_with_its_code()
    {
        await using RawHubClient client = await RawHubClient.ConnectAsync(server.Server.Address, HubNames.ChatPath);
        await client.CallAsync("Hello", "quorve", "1.0", "", null);
        await client.CallAsync("Subscribe", new[] { "lobby" }, 0L, 0);

        CompletionMessage answer = await client.CompletionAsync(await client.InvokeEditedAsync("Publish", ["lobby", "hiZZ"], s_Marked, s_Invalid));

        Assert.Contains(NotUtf8, answer.Error ?? "accepted", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("two\nlines")]
    [InlineData("cr\rhere")]
    [InlineData("nul\0")]
    [InlineData("abc\u202Efed")]
    [InlineData("zero\u200Bwidth")]
    [InlineData("   ")]
    public async Task Chat_text_that_is_not_drawn_as_itself_is_refused_and_reaches_nobody(string text)
    {
        // One version per row keeps the rows' lobbies apart; otherwise BOB could count another
        // row's plain message.
        string version = "t" + Guid.NewGuid().ToString("N")[..8];
        await using RawChat ann = await RawChat.Greeted(server.Address, version, "ANN", "lobby");
        await using RawChat bob = await RawChat.Greeted(server.Address, version, "BOB", "lobby");

        // The bad text goes first on the same connection, so the plain one marks the point by
        // which it would have arrived. Had it been delivered, BOB's list would not be the plain
        // message alone.
        await ann.Publish("lobby", text);
        await ann.Publish("lobby", "plain");
        await RawChat.Until(() => bob.Messages.Count == 1 && !ann.Refusals.IsEmpty, "the plain message and the refusal");

        Assert.Equal(["lobby ANN: plain"], bob.Messages);
        Assert.Equal(["Publish 32700: a message must be 1 to 512 printable characters"], ann.Refusals);
    }

    /// <summary>
    /// The limit applies to the result of a change, not to its keys added to those already there:
    /// 64 less k0 plus "new" is 64 and passes, while "more" makes 65.
    /// </summary>
    [Fact]
    public async Task At_sixty_four_keys_a_change_that_removes_one_and_adds_another_passes()
    {
        string version = "t" + Guid.NewGuid().ToString("N")[..8];
        await using RawConnection ann = await RawConnection.Open(server.Address, version);
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "full-keys", new RoomOptionsDto { MaxPlayers = 2 });
        // Two batches, k0 to k31 and k32 to k63, fill the room and the player exactly to the
        // limit.
        for (int from = 0; from < Limits.MaxPropertiesPerOwner; from += 32)
        {
            var keys = Enumerable.Range(from, 32).ToDictionary(i => "k" + i, i => (object?)i);
            await ann.Hub.SendAsync("SetRoomProperties", keys);
            await ann.Hub.SendAsync("SetPlayerProperties", keys);
        }

        // A null value removes its key.
        var swap = new Dictionary<string, object?> { ["k0"] = null, ["new"] = 1 };
        await ann.Hub.SendAsync("SetRoomProperties", swap);
        await ann.Hub.SendAsync("SetPlayerProperties", swap);
        // One more key is one too many, in the room's properties and the player's.
        var more = new Dictionary<string, object?> { ["more"] = 1 };
        await ann.Hub.SendAsync("SetRoomProperties", more);
        await ann.Hub.SendAsync("SetPlayerProperties", more);

        Assert.Equal("SetRoomProperties|32700: too many properties", await ann.NextRefusal());
        Assert.Equal("SetPlayerProperties|32700: too many properties", await ann.NextRefusal());
        // A refused swap would read just like the two refusals above, so only the absence of
        // further ones shows that both swaps passed.
        Assert.False(await ann.AnyRefusalWithin(TimeSpan.FromMilliseconds(300)));
        // Joins only after the refusals are in, so the snapshot already holds the earlier changes;
        // a room of two leaves a place for this reader.
        await using RawConnection bob = await RawConnection.Open(server.Address, version);
        RoomSnapshot seen = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "full-keys");
        Assert.Equal(64, seen.Properties.Count);
        // The count would be 64 even if the swap had been ignored, so the keys themselves are
        // checked.
        Assert.True(seen.Properties.ContainsKey("new") && !seen.Properties.ContainsKey("k0"));
        Assert.Equal(64, seen.Players.Single(p => p.ActorNumber == 1).Properties.Count);
    }
}
