using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server.Hubs;

/// <summary>The chat service's endpoint: channels by name; every message is stamped with the sender's user id.</summary>
public sealed class ChatHub(ChatSessions sessions, NodeBridge node, IGrainFactory grains, Microsoft.Extensions.Options.IOptions<ServiceOptions> options) : Hub
{
    private ServiceOptions Bounds => options.Value;

    public override Task OnConnectedAsync()
    {
        sessions.Open(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (sessions.Close(Context.ConnectionId) is Session gone)
        {
            foreach (string channel in gone.Channels)
            {
                await grains.GetGrain<IChatChannelGrain>($"{gone.Version}/{channel}").Unsubscribe(gone.ConnectionId);
            }
        }
    }

    /// <summary>Connects under a user id; refuses an empty or over-long one.</summary>
    public void Hello(string appId, string appVersion, string userId)
    {
        Session session = HubGuard.Admit(sessions, Context, needsHello: false);
        session.Version = HubGuard.Name(appVersion, Bounds.MaxNameLength, "the application version");
        session.UserId = HubGuard.Name(userId, Bounds.MaxNickNameLength, "the user id");
        session.Greeted = true;
    }

    /// <summary>Subscribes to channels and answers their history; refuses more than a few channels.</summary>
    public async Task<ChatMessageDto[]> Subscribe(string[] channels, long lastMessageId, int historyCount)
    {
        Session session = HubGuard.Admit(sessions, Context);
        if (channels.Length == 0 || session.Channels.Count + channels.Length > Bounds.MaxChannels)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, $"subscribe to 1 to {Bounds.MaxChannels} channels");
        }

        var history = new List<ChatMessageDto>();
        foreach (string channel in channels)
        {
            string name = HubGuard.Name(channel, Bounds.MaxNameLength, "a channel name");
            session.Channels.Add(name);
            ChatMessage[] messages = await grains.GetGrain<IChatChannelGrain>($"{session.Version}/{name}").Subscribe(session.ConnectionId, node.ReferenceFor(session.ConnectionId), lastMessageId, historyCount);
            history.AddRange(messages.Select(Wire.ToWire));
        }

        return [.. history];
    }

    /// <summary>Publishes on a channel the caller subscribed to; refuses an empty or over-long message.</summary>
    public async Task Publish(string channel, string message)
    {
        try
        {
            Session session = HubGuard.Admit(sessions, Context);
            if (!session.Channels.Contains(channel))
            {
                throw HubGuard.Refused(ErrorCodes.InvalidRequest, "subscribe to the channel first");
            }

            if (string.IsNullOrEmpty(message) || message.Length > Bounds.MaxChatMessageLength)
            {
                throw HubGuard.Refused(ErrorCodes.InvalidRequest, $"a message is 1 to {Bounds.MaxChatMessageLength} characters");
            }

            await grains.GetGrain<IChatChannelGrain>($"{session.Version}/{channel}").Publish(session.UserId, message);
        }
        catch (HubException refused)
        {
            await Clients.Caller.SendAsync(HubNames.OnRefused, "Publish", refused.Message);
        }
    }
}
