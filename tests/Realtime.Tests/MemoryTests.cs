/*
 * Fills three rooms on a node of its own, empties them by leaving or by dropping the connections,
 * and checks that the node forgets them. Room activations are counted through Orleans' management
 * grain and open rooms through the lobby grain, both before and after, so that the final zeros
 * mean something was removed.
 */
using Quorve.Platform;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>What a node keeps once its rooms' members are gone: no room activations and no lobby entries.</summary>
public sealed class MemoryTests
{
    [Theory]
    [InlineData("the last member leaves", false)]
    [InlineData("the last member's connection drops", true)]
    public async Task Rooms_that_close_leave_no_activation_and_no_lobby_entry_behind(string how, bool drop)
    {
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        var phones = new List<NetPhone>();
        try
        {
            // Integer division pairs the phones: 0 and 1 share room0, 2 and 3 room1, 4 and 5
            // room2.
            for (int i = 0; i < 6; i++)
            {
                var phone = new NetPhone("p" + i);
                // Listed before it connects, so that the finally block disposes it even when a
                // wait below fails.
                phones.Add(phone);
                phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0"));
                NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], phone.Name + " to connect");
                phone.Client.JoinOrCreateRoom("room" + (i / 2), new RoomOptions { MaxPlayers = 4 });
                NetPhone.Until(() => phone.Client.InRoom, [phone], phone.Name + " to join");
            }

            Assert.Equal(3, await RoomActivations(node));
            Assert.Equal(3, (await node.Grains.GetGrain<ILobbyGrain>(0).FindOpen("1.0", [], 0)).Length);

            foreach (NetPhone phone in phones)
            {
                if (drop)
                {
                    phone.Dispose();
                }
                else
                {
                    phone.Client.LeaveRoom();
                }
            }

            NetPhone.Idle(drop ? [] : phones, 0.5);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Activations go away some time after the members do, so the count is polled for up to
            // ten seconds.
            while (await RoomActivations(node) > 0 && watch.Elapsed.TotalSeconds < 10)
            {
                await Task.Delay(50);
            }

            Assert.True(await RoomActivations(node) == 0, $"{how}: {await RoomActivations(node)} room activations are left");
            Assert.Empty(await node.Grains.GetGrain<ILobbyGrain>(0).FindOpen("1.0", [], 0));
        }
        finally
        {
            // After a drop these phones are disposed for the second time, so Dispose has to bear a
            // repeated call.
            foreach (NetPhone phone in phones)
            {
                phone.Dispose();
            }
        }
    }

    private static async Task<int> RoomActivations(RealtimeServer node)
    {
        var statistics = await node.Grains.GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        // The statistics can hold several rows for a grain type, one per silo, hence the sum. A
        // type whose name merely contains "RoomGrain" would be counted too.
        return statistics.Where(s => s.GrainType.Contains(nameof(RoomGrain), StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }
}
