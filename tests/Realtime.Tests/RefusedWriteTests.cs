using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>A room write the service refuses is named to the writer as it was sent, among the writes around it that went through.</summary>
public sealed class RefusedWriteTests(ServerFixture server) : ServiceTest(server, "w")
{
    [Fact]
    public void The_refused_write_is_the_one_the_writer_hears_of_and_the_others_are_published()
    {
        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");
        ann.Client.CreateRoom("writes", new RoomOptions { MaxPlayers = 2 });
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("writes");
        Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "bob in the room");

        var first = new Dictionary<string, object?> { ["turn"] = 2, ["round"] = true };
        var refused = new Dictionary<string, object?> { ["turn"] = 3, [new string('k', 65)] = 1 };
        var last = new Dictionary<string, object?> { ["turn"] = 4 };
        Assert.True(ann.Client.SetRoomProperties(first));
        Assert.True(ann.Client.SetRoomProperties(refused));
        Assert.True(ann.Client.SetRoomProperties(last));
        Until(() => ann.RefusedWrites.Count == 1 && bob.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("turn") is 4, "the refusal and the last write");

        Assert.Equal(refused.OrderBy(p => p.Key), ann.RefusedWrites[0].OrderBy(p => p.Key));
        Assert.Equal(["room round=True,turn=2", "room turn=4"], bob.Heard.Where(h => h.StartsWith("room ", StringComparison.Ordinal)));
        Assert.Empty(bob.RefusedWrites);
    }
}
