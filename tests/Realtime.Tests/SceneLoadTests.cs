/*
 * Checks how a scene loaded for a room spreads to its members, with phones that follow the room,
 * one that does not, and a raw connection that sends hub calls directly. Following sets up the
 * phones, Until waits for the expected scene or property, and Runtime.Scene.Number shows where
 * each phone is, 0 being where it starts. RoomChanges shows whether a scene load was also heard as
 * a property change.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The room's scene moves every phone that follows it: only the master client loads one for the room,
/// members who join later load it too, and it is none of the room's properties.
/// </summary>
public sealed class SceneLoadTests(ServerFixture server) : ServiceTest(server, "l")
{
    /// <summary>
    /// The flag is set once the phones are in, which is early enough because no scene has been
    /// loaded for the room by then.
    /// </summary>
    private NetPhone[] Following(string room, params string[] names)
    {
        NetPhone[] phones = InRoom(room, names);
        foreach (NetPhone phone in phones)
        {
            phone.Client.AutomaticallySyncScene = true;
        }

        return phones;
    }

    /// <summary>
    /// The space in the prefix matters: it picks property lines such as "room turn=3".
    /// </summary>
    private static IEnumerable<string> RoomChanges(NetPhone phone) => phone.Heard.Where(h => h.StartsWith("room ", StringComparison.Ordinal));

    [Fact]
    public async Task A_scene_load_from_a_member_who_is_not_the_master_is_refused_and_a_property_named_like_a_scene_moves_no_phone()
    {
        NetPhone[] p = Following("hijack", "ann", "cid");
        // A raw connection puts LoadScene to the service itself, so the refusal comes from the
        // service's own check. Bob joins third and is therefore not the master.
        await using RawConnection bob = await RawConnection.Open(Server.Address, Version, "bob");
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "hijack");

        await bob.Hub.SendAsync("LoadScene", 5);
        Assert.Equal($"LoadScene|{ErrorCodes.NotMaster}: only the master client loads a scene for the room", await bob.NextRefusal());
        // Both names are taken as ordinary properties, even though their values look like scene
        // numbers.
        await bob.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["__level"] = 5, ["scene"] = 5 });
        Until(() => p.All(phone => phone.Client.CurrentRoom!.CustomProperties.ContainsKey("scene")), "bob's ordinary properties on every phone");
        // A member who is not the master loads a scene on its own phone only.
        p[1].Client.LoadLevel(5);
        // That a phone does not move cannot be waited for, so the phones run on for a while to let
        // a wrong move show.
        NetPhone.Idle(Phones);

        Assert.Equal(0, p[0].Runtime.Scene.Number);
        Assert.Equal(5, p[1].Runtime.Scene.Number);
        Assert.Equal(5, p[0].Client.CurrentRoom!.CustomProperties["__level"]);
        Assert.False(await bob.AnyRefusalWithin(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void The_masters_scene_load_moves_every_phone_and_is_none_of_the_rooms_properties()
    {
        NetPhone[] p = Following("scene-master", "ann", "bob", "cid");

        p[0].Client.LoadLevel(5);
        Until(() => p.All(phone => phone.Runtime.Scene.Number == 5), "every phone in the master's scene");
        p[2].Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 3 });
        p[1].Client.SetRoomProperties(new Dictionary<string, object?> { ["dice"] = 6 });
        // The scene was loaded before either change, so a scene kept as a property would make the
        // count 3.
        Until(() => p.All(phone => phone.Client.CurrentRoom!.CustomProperties.Count == 2), "the members' own changes on every phone");

        Assert.All(p, phone => Assert.Equal(["dice", "turn"], phone.Client.CurrentRoom!.CustomProperties.Keys.Order()));
        // Two members write, so the order of arrival is open and the lines are sorted first.
        Assert.All(p, phone => Assert.Equal(["room dice=6", "room turn=3"], RoomChanges(phone).Order()));
        // A refusal would show here if a following phone asked the room for the load itself.
        Assert.All(p, phone => Assert.DoesNotContain(phone.Heard, h => h.StartsWith("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_member_who_joins_later_loads_the_rooms_scene_when_it_follows_the_room()
    {
        NetPhone ann = Phone("ann");
        ann.Client.CreateRoom("scene-late", new RoomOptions { MaxPlayers = 4 });
        Until(() => ann.Client.InRoom, "the room");
        ann.Client.LoadLevel(5);
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 1 });
        // The property was sent after the scene, so its return shows that the room has had both.
        Until(() => ann.Client.CurrentRoom!.CustomProperties.ContainsKey("turn"), "the master's scene and property at the room");

        NetPhone follower = Phone("follower");
        // Set before joining, so that the scene the room already has is loaded on entry.
        follower.Client.AutomaticallySyncScene = true;
        follower.Client.JoinRoom("scene-late");
        // This phone leaves the flag unset and must stay in scene 0 while knowing the same
        // properties.
        NetPhone stayer = Phone("stayer");
        stayer.Client.JoinRoom("scene-late");
        Until(() => follower.Runtime.Scene.Number == 5 && stayer.Client.InRoom, "the follower in the room's scene");
        NetPhone.Idle(Phones);

        Assert.Equal(0, stayer.Runtime.Scene.Number);
        Assert.Equal(["turn"], follower.Client.CurrentRoom!.CustomProperties.Keys);
        Assert.Equal(["turn"], stayer.Client.CurrentRoom!.CustomProperties.Keys);
    }

    [Fact]
    public void The_member_who_becomes_master_loads_the_next_scene()
    {
        NetPhone[] p = Following("scene-handover", "ann", "bob", "cid");

        p[0].Client.LeaveRoom();
        Until(() => p[1].Client.LocalPlayer!.IsMasterClient, "bob to become master");
        p[1].Client.LoadLevel(5);
        Until(() => p[2].Runtime.Scene.Number == 5, "cid in bob's scene");

        // Ann left before the load, so the scene of her former room no longer moves her.
        Assert.Equal(0, p[0].Runtime.Scene.Number);
        Assert.DoesNotContain(p[1].Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
        Assert.Empty(RoomChanges(p[2]));
    }
}
