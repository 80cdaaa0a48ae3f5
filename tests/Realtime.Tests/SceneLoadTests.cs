using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>The room's scene moves every phone: only the master client sets it; every other room property stays everyone's.</summary>
public sealed class SceneLoadTests(ServerFixture server) : ServiceTest(server, "l")
{
    private NetPhone[] InRoom(string room, params string[] names)
    {
        NetPhone[] phones = [.. names.Select(Phone)];
        phones[0].Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        Until(() => phones[0].Client.InRoom, "the room");
        foreach (NetPhone phone in phones.Skip(1))
        {
            phone.Client.JoinRoom(room);
            Until(() => phone.Client.InRoom, phone.Name + " to join");
            phone.Client.AutomaticallySyncScene = true;
        }

        phones[0].Client.AutomaticallySyncScene = true;
        return phones;
    }

    [Fact]
    public void A_scene_load_from_a_member_who_is_not_the_master_is_refused_and_moves_no_phone()
    {
        NetPhone[] p = InRoom("hijack", "ann", "bob", "cid");

        Assert.Equal(SignalRMultiplayerClient.LevelProperty, RoomPropertyKeys.Level);
        p[1].Client.SetRoomProperties(new Dictionary<string, object?> { [RoomPropertyKeys.Level] = 5 });
        Until(() => p[1].Heard.Any(h => h.StartsWith("refused SetRoomProperties", StringComparison.Ordinal)), "the refusal");
        p[1].Client.SetRoomProperties(new Dictionary<string, object?> { [RoomPropertyKeys.Level] = null, ["turn"] = 2 });
        Until(() => p[1].Heard.Count(h => h.StartsWith("refused SetRoomProperties", StringComparison.Ordinal)) == 2, "the refusal of a removal");
        NetPhone.Idle(Phones);

        Assert.All(p[1].Heard.Where(h => h.StartsWith("refused", StringComparison.Ordinal)), h =>
            Assert.Equal($"refused SetRoomProperties: {ErrorCodes.NotMaster}: only the master client loads a scene for the room", h));
        Assert.All(p, phone => Assert.Equal(0, phone.Runtime.Scene.Number));
        Assert.All(p, phone => Assert.Empty(phone.Client.CurrentRoom!.CustomProperties));
    }

    [Fact]
    public void The_masters_scene_load_moves_the_room_and_other_properties_stay_writable_by_every_member()
    {
        NetPhone[] p = InRoom("scene-master", "ann", "bob", "cid");

        p[0].Client.LoadLevel(5);
        Until(() => p.All(phone => phone.Runtime.Scene.Number == 5), "every phone in the master's scene");
        p[2].Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 3 });
        p[1].Client.SetRoomProperties(new Dictionary<string, object?> { ["dice"] = 6 });
        Until(() => p.All(phone => phone.Client.CurrentRoom!.CustomProperties.Count == 3), "the members' own changes on every phone");

        Assert.Equal(5, p[2].Client.CurrentRoom!.CustomProperties[RoomPropertyKeys.Level]);
        Assert.Equal(3, p[0].Client.CurrentRoom!.CustomProperties["turn"]);
        Assert.Equal(6, p[0].Client.CurrentRoom!.CustomProperties["dice"]);
        Assert.DoesNotContain(p[1].Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(p[2].Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_member_who_becomes_master_loads_the_next_scene()
    {
        NetPhone[] p = InRoom("scene-handover", "ann", "bob");

        p[0].Client.LeaveRoom();
        Until(() => p[1].Client.LocalPlayer!.IsMasterClient, "bob to become master");
        p[1].Client.SetRoomProperties(new Dictionary<string, object?> { [RoomPropertyKeys.Level] = 5 });
        Until(() => p[1].Client.CurrentRoom!.CustomProperties.ContainsKey(RoomPropertyKeys.Level), "bob's scene in the room");

        Assert.DoesNotContain(p[1].Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
    }
}
