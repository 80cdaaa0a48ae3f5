/*
 * Puts a room's creator and a joining member on two nodes that share a Redis, then checks what
 * crosses between them. HomeOf picks bob's node after the room exists, so he is away from it
 * wherever it was placed. The first half checks what the join itself carried in both directions,
 * the second what is sent once both are inside.
 */
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>What a join carries and what a room sends travels between nodes too: player properties, nicknames, maps and the scene.</summary>
public sealed class ClusterPlayerTests
{
    [Fact]
    public async Task A_member_on_another_node_than_its_room_brings_its_properties_and_hears_maps_names_and_the_scene()
    {
        await using TwoNodes nodes = await TwoNodes.StartAsync((cluster, redis) => new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = "http://127.0.0.1:0",
            RedisConnection = redis,
            ClusterId = cluster,
            MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        NetPhone ann = nodes.On(nodes.First, "ann");
        // Set before the room exists, so the creation has to carry it; bob later finds it on
        // player 1.
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["avatar"] = 4 });
        ann.Client.CreateRoom("across", new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new Dictionary<string, object?> { ["playerBalances"] = new Dictionary<int, int> { [1] = 90 } },
        });
        nodes.Until(() => ann.Client.InRoom, "the room");
        (_, RealtimeServer away) = await nodes.HomeOf("1.0/across");

        NetPhone bob = nodes.On(away, "bob");
        bob.Client.AutomaticallySyncScene = true;
        bob.Client.NickName = "Robert";
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["ranks"] = new Dictionary<int, int> { [2] = 1 } });
        bob.Client.JoinRoom("across");
        nodes.Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "bob in the room on both phones");

        Assert.Equal(new Dictionary<int, int> { [1] = 90 }, bob.Client.CurrentRoom!.CustomProperties["playerBalances"]);
        Assert.Equal(4, bob.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["avatar"]);
        // Kept for the wait further down: seen.NickName turns to "Bobby" only if the client
        // updates this same player object.
        NetPlayer seen = ann.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.Equal("Robert", seen.NickName);
        Assert.Equal(new Dictionary<int, int> { [2] = 1 }, seen.CustomProperties["ranks"]);

        bob.Client.NickName = "Bobby";
        bob.Client.Rpc(NetPhone.ViewId, "Ranks", Platform.RpcTarget.Others, new Dictionary<int, int> { [5] = 6 });
        ann.Client.LoadLevel(5);
        // Three separate sends, so the wait asks for all of them and assumes no order between
        // them.
        nodes.Until(() => seen.NickName == "Bobby" && ann.Rpcs.Count == 1 && bob.Runtime.Scene.Number == 5, "the name, the RPC and the scene across the nodes");

        Assert.Equal(new Dictionary<int, int> { [5] = 6 }, ann.Rpcs[0].Args[0]);
        // Loading a level must not show up among the room's custom properties, so the creator's
        // key is still the only one.
        Assert.Equal(["playerBalances"], bob.Client.CurrentRoom!.CustomProperties.Keys);
    }
}
