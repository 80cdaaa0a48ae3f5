using Microsoft.AspNetCore.SignalR;

namespace Quorve.Bench.Relay;

/// <summary>The yardstick: a SignalR hub that only joins groups and broadcasts to the others in one.</summary>
public sealed class BareHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Broadcast(string group, int sender, long sequence, long sentTicks) =>
        Clients.OthersInGroup(group).SendAsync("Message", sender, sequence, sentTicks);
}
