using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server.Hubs;

/// <summary>
/// The chat service's endpoint: channels by name; every message is stamped with the sender's user id,
/// the name its installation key holds (<see cref="Names.PlayerIdentities"/>). One live connection holds
/// a user id in the whole cluster: a newer Hello of the same installation takes it over, and the older
/// connection is told why and closed (<see cref="ChatIdentities"/>); another installation is refused
/// the name and takes nothing.
/// </summary>
/// <remarks>
/// SignalR runs one call of a connection at a time, but the disconnect runs beside a call still
/// waiting for its grain: a call that claimed something for a connection that has meanwhile gone
/// gives it back itself.
/// </remarks>
public sealed class ChatHub(ChatSessions sessions, ChatIdentities identities, Names.PlayerIdentities players, NodeBridge node, IGrainFactory grains, IOptions<ServiceOptions> options, ILogger<ChatHub> log) : Hub
{
    private ServiceOptions Bounds => options.Value;

    public override Task OnConnectedAsync()
    {
        // A connection that never says hello holds a socket and can do nothing: it is closed, as on the room hub.
        Session session = sessions.Open(Context.ConnectionId);
        session.ExpectHello(TimeSpan.FromSeconds(Bounds.HelloTimeoutSeconds), Context.Abort);
        HubGuard.CloseWhenFlooding(session, Context, log);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (sessions.Close(Context.ConnectionId) is Session gone)
        {
            await identities.Release(gone.ConnectionId);
            await Unsubscribe(gone, ChannelsOf(gone));
        }
    }

    /// <summary>
    /// Connects under the player's name, held by the installation <paramref name="key"/>, taking the name
    /// over from an older connection of the same installation. Refuses an application id the service does
    /// not serve, a bad version (the room hub's rule: no '/'), a name the name screen would refuse, a key
    /// of the wrong length, a name another key holds (<see cref="ErrorCodes.NameHeld"/>) and a second
    /// Hello. Without a key, where anonymous Hellos are served, the connection gets a random user id. A
    /// connection whose Hello has not succeeded within <see cref="ServiceOptions.HelloTimeoutSeconds"/> of
    /// its opening is closed.
    /// </summary>
    public async Task Hello(string appId, string appVersion, string userId, byte[]? key)
    {
        Session session = HubGuard.Admit(sessions, Context, needsHello: false);
        if (session.Greeted)
        {
            // A second Hello would move the connection to another version or id and strand what it subscribed under the first.
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "this connection has said hello already");
        }

        string[] served = Bounds.AppIds;
        if (served.Length > 0 && !served.Contains(appId, StringComparer.Ordinal))
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "this service does not serve that application id");
        }

        string version = HubGuard.Version(appVersion, Bounds.MaxNameLength);
        string user = await players.Verify(session, userId, key);
        if (!await identities.Claim(Context, version, user))
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, CloseReasons.TakenOver(user));
        }

        session.Version = version;
        session.UserId = user;
        sessions.Greet(session);
        if (sessions.Find(session.ConnectionId) is null)
        {
            await identities.Release(session.ConnectionId);
        }
    }

    /// <summary>Answers a call whose arguments could not be read (<see cref="UnreadableCalls"/>), as the room hub does.</summary>
    [HubMethodName(RefusingMessagePackProtocol.Target)]
    public Task AnswerBadArguments(string? method, bool known, bool waits, bool invalidText) => UnreadableCalls.Answer(sessions, Context, Clients.Caller, method, known, waits, invalidText);

    /// <summary>
    /// Subscribes to channels and answers their history; refuses more than a few channels, a bad name, and
    /// more Subscribes than joins on the room hub (each ships history). A channel the connection has
    /// subscribed already stays as it is and sends nothing: asking again cannot make the node repeat itself.
    /// </summary>
    public async Task<ChatMessageDto[]> Subscribe(string[] channels, long lastMessageId, int historyCount)
    {
        Session session = Holder();
        if (channels is null || channels.Length == 0 || channels.Length > Bounds.MaxChannels)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, $"subscribe to 1 to {Bounds.MaxChannels} channels");
        }

        // Every name is checked before any is subscribed: a refusal subscribes none.
        string[] asked = [.. channels.Select(c => HubGuard.Name(c, Bounds.MaxNameLength, "a channel name")).Distinct(StringComparer.Ordinal)];
        if (!session.TryTakeJoin())
        {
            throw HubGuard.Refused(ErrorCodes.RateLimited, "too many subscribes; slow down");
        }

        string[] names;
        lock (session.Channels)
        {
            names = [.. asked.Where(name => !session.Channels.Contains(name))];
            if (session.Channels.Count + names.Length > Bounds.MaxChannels)
            {
                throw HubGuard.Refused(ErrorCodes.InvalidRequest, $"subscribe to 1 to {Bounds.MaxChannels} channels");
            }

            session.Channels.UnionWith(names);
        }

        var history = new List<ChatMessageDto>();
        try
        {
            foreach (string name in names)
            {
                ChatMessage[] messages = await Channel(session, name).Subscribe(session.ConnectionId, node.ReferenceFor(session.ConnectionId), lastMessageId, historyCount);
                history.AddRange(messages.Select(Wire.ToWire));
            }
        }
        catch (Exception e) when (e is not HubException)
        {
            // The caller hears a refusal and subscribes again: none of these may count as subscribed then,
            // or the next Subscribe would answer "subscribed" with no history and no messages to come.
            log.LogInformation("subscribe of {Connection} failed: {Error}", session.ConnectionId, e.Message);
            lock (session.Channels)
            {
                session.Channels.ExceptWith(names);
            }

            try
            {
                await Unsubscribe(session, names);
            }
            catch (Exception again) when (again is not HubException)
            {
                // The channel then keeps the connection until it disconnects; the next Subscribe answers its history again.
                log.LogInformation("unsubscribe of {Connection} after a failed subscribe failed: {Error}", session.ConnectionId, again.Message);
            }

            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "the channel did not answer; subscribe again");
        }

        if (sessions.Find(session.ConnectionId) is null)
        {
            await Unsubscribe(session, names);
        }

        return [.. history];
    }

    /// <summary>Publishes on a channel the caller subscribed to; refuses an empty, blank or over-long message, and one with a control or format character.</summary>
    public async Task Publish(string channel, string message)
    {
        try
        {
            Session session = Holder();
            bool subscribed;
            lock (session.Channels)
            {
                subscribed = channel is not null && session.Channels.Contains(channel);
            }

            if (!subscribed)
            {
                throw HubGuard.Refused(ErrorCodes.InvalidRequest, "subscribe to the channel first");
            }

            // The rule of names: nothing that is not drawn as itself, line breaks included, so no receiver
            // shows or logs a line the sender forged.
            string text = HubGuard.Name(message, Bounds.MaxChatMessageLength, "a message");
            await Channel(session, channel!).Publish(session.UserId, text);
        }
        catch (HubException refused)
        {
            await Clients.Caller.SendAsync(HubNames.OnRefused, "Publish", refused.Message);
        }
    }

    private static string[] ChannelsOf(Session session)
    {
        lock (session.Channels)
        {
            return [.. session.Channels];
        }
    }

    /// <summary>The caller's session, once it has said Hello and while it still holds its user id.</summary>
    private Session Holder()
    {
        Session session = HubGuard.Admit(sessions, Context);
        return identities.Holds(session.ConnectionId)
            ? session
            : throw HubGuard.Refused(ErrorCodes.InvalidRequest, CloseReasons.TakenOver(session.UserId));
    }

    private IChatChannelGrain Channel(Session session, string name) => grains.GetGrain<IChatChannelGrain>(ChatKeys.Channel(session.Version, name));

    private Task Unsubscribe(Session session, IEnumerable<string> channels) =>
        Task.WhenAll(channels.Select(name => Channel(session, name).Unsubscribe(session.ConnectionId)));
}
