/*
 * Sends requests that break the service's bounds and checks that the sender is told, that the
 * other member notices nothing and that the room stays usable. Refusals made by the service arrive
 * later as recorded lines and are waited for, while requests made outside a room return false at
 * once. A test that expects something not to happen lets the phones run on for a while before it
 * looks.
 */
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

public sealed class SafetyTests(ServerFixture server) : ServiceTest(server, "s")
{
    /// <summary>
    /// Each row pairs a request with its expected code: 40 properties, texts that are too long, a
    /// call with five texts of 1,000 characters, a line break in a method name and a key of 100
    /// characters. The first text only names the room; it is not compared with the refusal.
    /// </summary>
    public static TheoryData<string, int, Action<IMultiplayerClient>> BadRequests => new()
    {
        { "too many properties", ErrorCodes.TooLarge, c => c.SetRoomProperties(Enumerable.Range(0, 40).ToDictionary(i => "k" + i, i => (object?)i)) },
        { "too long", ErrorCodes.TooLarge, c => c.SetRoomProperties(new Dictionary<string, object?> { ["note"] = new string('x', 5000) }) },
        { "not allowed", ErrorCodes.TooLarge, c => c.SetLocalPlayerProperties(new Dictionary<string, object?> { ["when"] = DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('y', 2000) }) },
        { "too large", ErrorCodes.TooLarge, c => c.Rpc(NetPhone.ViewId, "Big", Platform.RpcTarget.Others, new string('z', 1000), new string('z', 1000), new string('z', 1000), new string('z', 1000), new string('z', 1000)) },
        { "printable", ErrorCodes.InvalidRequest, c => c.Rpc(NetPhone.ViewId, "bad\nname", Platform.RpcTarget.Others) },
        { "key", ErrorCodes.InvalidRequest, c => c.SetRoomProperties(new Dictionary<string, object?> { [new string('k', 100)] = 1 }) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_input_is_refused_to_that_client_and_changes_nothing(string reason, int code, Action<IMultiplayerClient> send)
    {
        NetPhone a = Phone("ann");
        NetPhone b = Phone("bob");
        // Gives each case its own room, for example "bad-too-many-properties".
        a.Client.CreateRoom("bad-" + reason.Replace(' ', '-'), new RoomOptions { MaxPlayers = 2 });
        Until(() => a.Client.InRoom, "the room");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Until(() => b.Client.InRoom, "the guest");
        // Taken once both are in, so the lines from joining do not count as changes.
        int before = b.Heard.Count;

        send(a.Client);
        Until(() => a.Heard.Any(h => h.StartsWith("refused", StringComparison.Ordinal)), "the refusal");
        // The refusal reaches only ann; this pause gives anything wrongly passed on to bob time to
        // arrive before the checks.
        NetPhone.Idle(Phones);

        Assert.Contains(a.Heard, h => h.StartsWith("refused", StringComparison.Ordinal) && h.Contains($"{code}:", StringComparison.Ordinal));
        Assert.Equal(before, b.Heard.Count);
        Assert.Empty(b.Rpcs);
        Assert.Empty(a.Client.CurrentRoom!.CustomProperties);
        Assert.Empty(b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
    }

    [Fact]
    public void A_flood_is_cut_off_by_the_rate_bound_and_the_room_goes_on()
    {
        NetPhone a = Phone("ann");
        a.Client.CreateRoom("flood", new RoomOptions { MaxPlayers = 2 });
        Until(() => a.Client.InRoom, "the room");

        // AllViaServer brings each accepted call back to ann, so her own record shows how many of
        // the 400 got through.
        for (int i = 0; i < 400; i++)
        {
            a.Client.Rpc(NetPhone.ViewId, "Spam", Platform.RpcTarget.AllViaServer, i);
        }

        Until(() => a.Heard.Any(h => h.Contains("too many requests", StringComparison.Ordinal)), "the rate refusal");
        // The pause lets the rate budget refill; without it "After" could be refused like the
        // calls before it.
        NetPhone.Idle(Phones, 2.5);
        a.Client.Rpc(NetPhone.ViewId, "After", Platform.RpcTarget.AllViaServer);
        Until(() => a.Rpcs.Any(r => r.Method == "After"), "a request after the budget refilled");
        // The burst of 120 and the refill while sending let some through, in batches; never all of them.
        Assert.InRange(a.Rpcs.Count(r => r.Method == "Spam"), 32, 399);
    }

    [Fact]
    public void A_hello_with_an_unusable_version_is_refused_and_says_why()
    {
        // Built directly because this connection is meant to fail, then added to Phones to join
        // the class's other phones.
        var phone = new NetPhone("odd");
        Phones.Add(phone);
        phone.Client.ConnectUsingSettings(new ServiceSettings(Server.Address, "quorve", new string('v', 200)));
        Until(() => phone.Heard.Any(h => h.StartsWith("disconnected", StringComparison.Ordinal)), "the refusal");
        Assert.Contains("disconnected " + DisconnectCause.InvalidAuthentication, phone.Heard);
    }

    [Fact]
    public void Requests_outside_a_room_are_refused()
    {
        NetPhone a = Phone("ann");

        // Ann is connected but in no room, so each call answers false directly and nothing has to
        // be waited for.
        Assert.False(a.Client.Rpc(NetPhone.ViewId, "x", Platform.RpcTarget.All));
        Assert.False(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.False(a.Client.LeaveRoom());
    }
}
