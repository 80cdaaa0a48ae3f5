/*
 * Sends a running node malformed, oversized and misplaced calls over SignalR connections and
 * checks how it refuses them. Most cases are rows of one table: the connection is brought to the
 * row's stage, the call is made, and the answer is compared by its code and a piece of its reason.
 * A refusal arrives as the failure of an awaited invocation or, for a call that was only sent, as
 * a separate "operation|code: reason" message. The remaining tests cover order, rate, slashes in
 * names, null fields and the wire protocol.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using static Quorve.Realtime.Tests.HostileCall.Stage;

namespace Quorve.Realtime.Tests;

/// <summary>Calls no client library would make, over a real socket: each gets its own code and reason, and the connection goes on.</summary>
public sealed class HostileCallTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const int Invalid = ErrorCodes.InvalidRequest;
    private const int TooLarge = ErrorCodes.TooLarge;

    /// <summary>
    /// The tests share one server, but xUnit makes a new instance of the class for each test case.
    /// Each case therefore greets under a fresh version of nine characters, "h" and eight hex
    /// digits, and fixed room names such as "quiet" are used under a version of their own.
    /// </summary>
    private readonly string m_Version = "h" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The params array is the argument list itself, so an object array handed over directly is
    /// spread into many arguments. A caller that means one array argument wraps it: Rpc(new
    /// object?[] { Nested30K() }) carries one argument, Rpc(Nested30K()) would carry thirty.
    /// </summary>
    private static RpcRequest Rpc(params object?[] args) => new() { ViewId = 1, Method = "Go", Target = RpcTarget.Others, Args = args };

    private static Dictionary<string, object?> One(object? value) => new() { ["v"] = value };

    /// <summary>About 30 KB in one argument: 30 arrays of one 1,000-character text each.</summary>
    private static object?[] Nested30K() => [.. Enumerable.Range(0, 30).Select(_ => (object?)new object?[] { new string('n', 1000) })];

    /// <summary>
    /// Each row should break one limit and stay within the others, or it may be refused for another
    /// reason than the one it names. 65 RPCs are one over the 64 of a batch. 1,024 times 'é' at 2
    /// bytes each makes 2,048 bytes against 1,024 for a text. Five texts of 1,000 characters each
    /// fit as texts, but their 5,000 bytes exceed the 4,096 of a property value.
    /// </summary>
    public static TheoryData<HostileCall> Calls => new()
    {
        new("hello without a version", Connected, true, "Hello", ["quorve", null, "ann", null], Invalid, "the application version must be"),
        new("hello with '/' in the version", Connected, true, "Hello", ["quorve", "1.0/x", "ann", null], Invalid, "must not contain '/'"),
        new("nickname with a bidirectional override", Connected, true, "Hello", ["quorve", "1.0", "ann\u202Eoll", null], Invalid, "the nickname must be 1 to 32 printable"),
        new("nickname with a zero-width space", Connected, true, "Hello", ["quorve", "1.0", "a\u200Bb", null], Invalid, "the nickname must be"),
        new("nickname with a line separator", Connected, true, "Hello", ["quorve", "1.0", "a\u2028b", null], Invalid, "the nickname must be"),
        new("nickname of a filler that looks like a space", Connected, true, "Hello", ["quorve", "1.0", "\u3164", null], Invalid, "the nickname must be"),
        new("nickname of combining marks only", Connected, true, "Hello", ["quorve", "1.0", "\u0301\u0301", null], Invalid, "the nickname must be"),
        new("nickname with a private-use character", Connected, true, "Hello", ["quorve", "1.0", "\uE000", null], Invalid, "the nickname must be"),
        new("hello with numbers for texts", Connected, true, "Hello", [1, 2], Invalid, "Hello was called with arguments it does not take"),
        new("a method the service does not have, waited for", Greeted, true, "Teleport", [1], Invalid, "the service has no such method"),
        new("a method the service does not have, sent", Greeted, false, "Teleport", [1], Invalid, "the service has no such method"),
        new("a nickname change with a format character", Greeted, true, "SetNickName", ["\u202Dann"], Invalid, "the nickname must be"),
        new("a nickname change to nothing", Greeted, true, "SetNickName", [null], Invalid, "the nickname must be"),
        new("join without a name", Greeted, true, "JoinRoom", [null], Invalid, "a room name must be"),
        new("join with a number for a name", Greeted, true, "JoinRoom", [42], Invalid, "JoinRoom was called with arguments it does not take"),
        new("create without options", Greeted, true, "CreateRoom", ["x", null], Invalid, "the room options are missing"),
        new("join or create without options", Greeted, true, "JoinOrCreateRoom", ["x", null], Invalid, "the room options are missing"),
        new("create a room whose name hides a character", Greeted, true, "CreateRoom", ["ta\u200Bble", new RoomOptionsDto()], Invalid, "a room name must be"),
        new("create a room named in blank braille", Greeted, true, "CreateRoom", ["\u2800\u2800", new RoomOptionsDto()], Invalid, "a room name must be"),
        new("join a room whose name ends in a noncharacter", Greeted, true, "JoinRoom", ["a\uFFFF"], Invalid, "a room name must be"),
        new("a nickname change to a halfwidth filler", Greeted, true, "SetNickName", ["\uFFA0"], Invalid, "the nickname must be"),
        new("room properties missing", InRoom, false, "SetRoomProperties", [null], Invalid, "the properties to change are missing"),
        new("player properties missing", InRoom, false, "SetPlayerProperties", [null], Invalid, "the properties to change are missing"),
        new("room properties as a text", InRoom, false, "SetRoomProperties", ["turn=2"], Invalid, "SetRoomProperties was called with arguments it does not take"),
        new("flags as a text and a number", InRoom, false, "SetRoomFlags", ["yes", 3], Invalid, "SetRoomFlags was called with arguments it does not take"),
        new("flags with one argument of two", InRoom, false, "SetRoomFlags", [true], Invalid, "SetRoomFlags was called with arguments it does not take"),
        new("an RPC missing", InRoom, false, "Rpc", [null], Invalid, "an RPC is missing"),
        new("an RPC as a number", InRoom, false, "Rpc", [42], Invalid, "Rpc was called with arguments it does not take"),
        new("an RPC without a method", InRoom, false, "Rpc", [new RpcRequest { Method = null! }], Invalid, "an RPC method name must be"),
        new("a batch missing", InRoom, false, "RpcBatch", [null], Invalid, "no RPCs in the batch"),
        new("a batch holding a missing RPC", InRoom, false, "RpcBatch", [new[] { Rpc(1), null }], Invalid, "an RPC is missing"),
        new("a batch over its length", InRoom, false, "RpcBatch", [Enumerable.Range(0, 65).Select(i => Rpc(i)).ToArray()], TooLarge, "a batch holds at most 64 RPCs"),
        new("a 30 KB nested argument", InRoom, false, "Rpc", [Rpc(new object?[] { Nested30K() })], TooLarge, "the RPC's arguments take"),
        new("a not-a-number argument", InRoom, false, "Rpc", [Rpc(double.NaN)], Invalid, "a number must be finite"),
        new("an infinite argument", InRoom, false, "Rpc", [Rpc(1, double.PositiveInfinity)], Invalid, "a number must be finite"),
        new("an infinite single-precision argument", InRoom, false, "Rpc", [Rpc(float.NegativeInfinity)], Invalid, "a number must be finite"),
        new("a not-a-number property", InRoom, false, "SetRoomProperties", [One(double.NaN)], Invalid, "a number must be finite"),
        new("a not-a-number inside an array", InRoom, false, "SetPlayerProperties", [One(new object?[] { 1, double.NaN })], Invalid, "a number must be finite"),
        new("a property nested three deep", InRoom, false, "SetRoomProperties", [One(new object?[] { new object?[] { new object?[] { 1 } } })], Invalid, "nests at most two deep"),
        new("a text of 1,024 characters and 2,048 bytes", InRoom, false, "SetRoomProperties", [One(new string('é', 1024))], TooLarge, "a text value is longer than 1024 bytes"),
        new("a property value over its bytes", InRoom, false, "SetRoomProperties", [One(Enumerable.Range(0, 5).Select(_ => (object?)new string('p', 1000)).ToArray())], TooLarge, "a property value is larger than 4096 bytes"),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_hostile_call_gets_its_own_code_and_reason_and_the_connection_goes_on(HostileCall call)
    {
        // Rows at the Connected stage open without a version, which leaves hello unsaid, because
        // the row's own call is the Hello under test.
        await using RawConnection raw = await RawConnection.Open(server.Address, call.Before == Connected ? null : m_Version);
        if (call.Before == InRoom)
        {
            // Awaited, so that the connection is in the room before the row's call goes out. A
            // null name is accepted here, while JoinRoom refuses one in the table above.
            await raw.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", null, new RoomOptionsDto { MaxPlayers = 2 });
        }

        string refusal;
        if (call.Waits)
        {
            refusal = await raw.RefusalOf(call.Method, call.Args);
        }
        else
        {
            // SendCoreAsync completes once the call is sent and does not report what the service
            // made of it, so the refusal has to be read from the messages that come back.
            await raw.Hub.SendCoreAsync(call.Method, call.Args);
            // Cuts off the operation name: "Rpc|code: reason" becomes "code: reason", the shape an
            // awaited call yields. The limit of 2 keeps a later '|' inside the reason.
            refusal = (await raw.NextRefusal()).Split('|', 2)[1];
        }

        // The colon and space end the code, so a longer code that begins with the same digits does
        // not match.
        Assert.StartsWith($"{call.Code}: ", refusal);
        Assert.Contains(call.Reason, refusal, StringComparison.Ordinal);
        Assert.True(await raw.Hub.InvokeAsync<double>("Ping") > 0, "the connection answers after the refusal");
    }

    /// <summary>
    /// Three calls go out without waiting, each wrong in its own way: arguments that do not fit the
    /// method, a value that is not allowed, and a size over the limit. Ann must read one refusal
    /// for each, in the order sent, and bob, the other member, must see no trace of them.
    /// </summary>
    [Fact]
    public async Task A_refused_fire_and_forget_call_names_its_operation_and_changes_nothing()
    {
        await using RawConnection ann = await RawConnection.Open(server.Address, m_Version, "ann");
        await using RawConnection bob = await RawConnection.Open(server.Address, m_Version, "bob");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "quiet", new RoomOptionsDto { MaxPlayers = 2 });
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "quiet");

        await ann.Hub.SendAsync("SetRoomFlags", "yes", 3);
        await ann.Hub.SendAsync("SetRoomProperties", One(double.PositiveInfinity));
        await ann.Hub.SendAsync("Rpc", Rpc(new object?[] { Nested30K() }));

        Assert.Equal($"SetRoomFlags|{Invalid}: SetRoomFlags was called with arguments it does not take", await ann.NextRefusal());
        Assert.Equal($"SetRoomProperties|{Invalid}: a number must be finite", await ann.NextRefusal());
        Assert.StartsWith($"Rpc|{TooLarge}: ", await ann.NextRefusal());

        // What bob hears next is the marker sent after the refused calls: nothing of them reached him.
        await ann.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1, Method = "Marker", Target = RpcTarget.Others });
        // Had one of the refused calls been passed on, its event would have come before the
        // marker, and this read would return that event instead.
        RoomEvent next = await bob.NextEvent();
        Assert.Equal((RoomEventKind.Rpc, "Marker"), (next.Kind, next.Method));
    }

    [Fact]
    public async Task Unreadable_calls_beyond_the_rate_get_no_answer()
    {
        await using RawConnection raw = await RawConnection.Open(server.Address, m_Version);
        // Three times the burst, sent without waiting for answers, has to outrun the refill of the
        // rate: the test passes only if at least one call goes unanswered.
        for (int i = 0; i < Limits.RequestBurst * 3; i++)
        {
            await raw.Hub.SendAsync("SetRoomFlags", "junk");
        }

        int answered = 0;
        // Counting ends at the first full second without a refusal, so one that arrives later than
        // that after the one before is not counted.
        while (await raw.AnyRefusalWithin(TimeSpan.FromSeconds(1)))
        {
            await raw.NextRefusal();
            answered++;
        }

        // The burst, plus what refilled while the calls went out: never one push for every unreadable call.
        Assert.InRange(answered, Limits.RequestBurst / 2, (Limits.RequestBurst * 3) - 1);
    }

    /// <summary>
    /// A room name may hold a '/', an application version may not. Written with a '/' between them,
    /// version "v" with room "x/b" and version "v/x" with room "b" would both read "v/x/b";
    /// refusing the slash in the version rules out the second pair.
    /// </summary>
    [Fact]
    public async Task A_room_name_with_a_slash_names_its_room_and_nothing_else()
    {
        await using RawConnection ann = await RawConnection.Open(server.Address, m_Version, "ann");
        await using RawConnection bob = await RawConnection.Open(server.Address, m_Version, "bob");
        RoomSnapshot created = await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "x/b", new RoomOptionsDto { MaxPlayers = 2 });
        RoomSnapshot joined = await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "x/b");
        await ann.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["turn"] = 2 });

        RoomEvent change = await bob.NextEvent();
        Assert.Equal(("x/b", "x/b", "x/b"), (created.Name, joined.Name, change.RoomName));
        Assert.Equal(RoomEventKind.RoomProperties, change.Kind);
        string refusal = await (await RawConnection.Open(server.Address, null)).RefusalOf("Hello", "quorve", m_Version + "/x", "cid", null);
        Assert.Contains("must not contain '/'", refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// What may be absent depends on the call: a null nickname at hello becomes the empty text,
    /// although SetNickName refuses null and Hello refuses a null version.
    /// </summary>
    [Fact]
    public async Task A_hello_without_a_nickname_and_options_without_lists_are_taken_as_empty()
    {
        await using RawConnection raw = await RawConnection.Open(server.Address, null);
        HelloReply hello = await raw.Hub.InvokeAsync<HelloReply>("Hello", "quorve", m_Version, null, null);
        // The null! only quiets the compiler; both lists really are null in the options. That the
        // invocation succeeds is the check for the lobby list, while Properties shows what became
        // of the other.
        RoomSnapshot room = await raw.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "lists", new RoomOptionsDto { CustomProperties = null!, PropertiesListedInLobby = null! });

        Assert.NotEmpty(hello.UserId);
        Assert.Equal("", Assert.Single(room.Players).NickName);
        Assert.Empty(room.Properties);
    }

    /// <summary>
    /// The protocol is settled in the handshake, so StartAsync itself must fail, before a hub
    /// method can be called.
    /// </summary>
    [Fact]
    public async Task A_client_speaking_json_is_turned_away_at_the_handshake()
    {
        await using HubConnection json = RawConnection.Build(server.Address, messagePack: false);

        // An exception of whatever type is accepted, so the message must mention json; otherwise a
        // server that could not be reached would pass as a refusal.
        Exception refused = await Assert.ThrowsAnyAsync<Exception>(() => json.StartAsync());
        Assert.Contains("json", refused.Message, StringComparison.OrdinalIgnoreCase);
    }
}
