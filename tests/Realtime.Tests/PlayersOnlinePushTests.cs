/*
 * Checks that the count of players online reaches a phone by push, on one node and across two. The
 * watching phone joins the lobby once, and from then on the tests only wait for its count to
 * change, so a new value cannot come from a second request. Phones are kept in one list, which
 * each wait is given and which is disposed at the end; a phone that leaves early must be taken out
 * of it first.
 */
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A phone that joined the lobby hears the count of players online move while it is in no room, without
/// asking again: phones connecting and leaving, on its node or another node of the cluster.
/// </summary>
public sealed class PlayersOnlinePushTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list holds the phones of one test only.
    /// </summary>
    private readonly List<NetPhone> m_Phones = [];

    public void Dispose()
    {
        foreach (NetPhone phone in m_Phones)
        {
            phone.Dispose();
        }
    }

    [Fact]
    public async Task The_lobby_hears_phones_connect_and_leave_and_a_phone_in_a_room_catches_up_when_it_leaves()
    {
        // The short push interval lets a change show well within the 10 seconds a wait allows by
        // default.
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = "http://127.0.0.1:0",
            MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            PlayersOnlinePushInterval = TimeSpan.FromMilliseconds(200),
        });
        NetPhone ann = Phone(node.Address, "ann");
        Assert.True(ann.Client.JoinLobby());
        Until(() => ann.Client.InLobby, "the lobby");
        // Ann is counted herself, so the count starts at 1.
        Assert.Equal(1, ann.Client.CountOfPlayersOnline);

        NetPhone bob = Phone(node.Address, "bob");
        Until(() => ann.Client.CountOfPlayersOnline == 2, "bob counted at ann");
        NetPhone cid = Phone(node.Address, "cid");
        Until(() => ann.Client.CountOfPlayersOnline == 3, "cid counted at ann");
        Drop(bob);
        Until(() => ann.Client.CountOfPlayersOnline == 2, "bob counted out at ann");

        ann.Client.CreateRoom("away", new RoomOptions { MaxPlayers = 2 });
        Until(() => ann.Client.InRoom, "ann in a room");
        Phone(node.Address, "dan");
        // Long enough for a few pushes: none comes to a phone in a room, nor to one that never joined the lobby.
        NetPhone.Idle(m_Phones, 1);
        // Ann, cid and dan are online, which makes 3, but ann keeps the 2 she heard before she
        // entered the room. One second spans about five push intervals of 200 ms.
        Assert.Equal(2, ann.Client.CountOfPlayersOnline);
        Assert.Equal(0, cid.Client.CountOfPlayersOnline);

        ann.Client.LeaveRoom();
        // She does not join the lobby again here: leaving the room is enough for the missed count
        // to arrive.
        Until(() => ann.Client.CountOfPlayersOnline == 3, "ann to catch up out of the room");
    }

    [Fact]
    public async Task The_lobby_hears_a_phone_connect_and_leave_on_another_node_of_the_cluster()
    {
        // Two intervals add up here: a node reports its count every 500 ms, and the push follows
        // within another 200 ms.
        await using TwoNodes nodes = await TwoNodes.StartAsync((cluster, redis) => new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = "http://127.0.0.1:0",
            RedisConnection = redis,
            ClusterId = cluster,
            MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            PlayersOnlineReportInterval = TimeSpan.FromMilliseconds(500),
            PlayersOnlinePushInterval = TimeSpan.FromMilliseconds(200),
        });
        NetPhone ann = Phone(nodes.First.Address, "ann");
        ann.Client.JoinLobby();
        Until(() => ann.Client.InLobby, "the lobby", 20);

        NetPhone bob = Phone(nodes.Second.Address, "bob");
        Until(() => ann.Client.CountOfPlayersOnline == 2, "bob on the other node counted at ann", 20);
        Drop(bob);
        Until(() => ann.Client.CountOfPlayersOnline == 1, "bob counted out at ann", 20);
    }

    private NetPhone Phone(Uri address, string name)
    {
        var phone = new NetPhone(name);
        // Added before it connects, so that a phone whose connect fails is disposed too.
        m_Phones.Add(phone);
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(address.ToString(), "quorve", "1.0")));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect", 20);
        return phone;
    }

    private void Drop(NetPhone phone)
    {
        // Taken out first, so that later waits do not use a disposed phone and Dispose does not
        // meet it again.
        m_Phones.Remove(phone);
        phone.Dispose();
    }

    private void Until(Func<bool> condition, string what, double seconds = 10) => NetPhone.Until(condition, m_Phones, what, seconds);
}
