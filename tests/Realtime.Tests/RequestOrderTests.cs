/*
 * Has one phone send numbered RPCs, a property change and a leave without a wait in between, then
 * compares what the other phone heard with that order. The leave comes last, so anything that
 * overtook it or got lost shows up in the other phone's records.
 */
using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>The service sees a phone's requests in the order the app made them, whether they wait for an answer or not.</summary>
public sealed class RequestOrderTests(ServerFixture server) : ServiceTest(server, "o")
{
    [Fact]
    public void What_a_phone_sends_before_it_leaves_reaches_the_room_before_it_leaves()
    {
        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");
        ann.Client.CreateRoom("order", new RoomOptions { MaxPlayers = 2 });
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("order");
        Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "bob in the room on both phones");

        for (int i = 0; i < 30; i++)
        {
            bob.Client.Rpc(NetPhone.ViewId, "Move", Platform.RpcTarget.Others, i);
        }

        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["hasPacked"] = true });
        Assert.True(bob.Client.LeaveRoom());
        Until(() => ann.HeardLine("gone bob") && bob.HeardLine("left"), "bob gone");

        // Each RPC carries its loop number, so this one comparison catches a lost, doubled or
        // swapped call.
        Assert.Equal(Enumerable.Range(0, 30).Cast<object?>(), ann.Rpcs.Select(r => r.Args[0]));
        Assert.Contains("player bob hasPacked=True", ann.Heard);
        // IndexOf gives -1 for a missing line, which would pass this comparison; the Contains
        // above rules that out.
        Assert.True(ann.Heard.IndexOf("player bob hasPacked=True") < ann.Heard.IndexOf("gone bob"));
        Assert.DoesNotContain(bob.Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
    }
}
