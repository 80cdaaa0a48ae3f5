namespace Quorve.Server.Grains;

/// <summary>One chat channel under one application version (keyed by <see cref="ChatKeys.Channel"/>): its subscribers, by node, and its recent history.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    /// <summary>Subscribes and answers the last <paramref name="historyCount"/> messages after <paramref name="lastMessageId"/> (-1: all kept, 0: none).</summary>
    Task<ChatMessage[]> Subscribe(string connectionId, INodeObserver node, long lastMessageId, int historyCount);

    Task Unsubscribe(string connectionId);

    Task Publish(string senderUserId, string text);

    /// <summary>How many connections are subscribed.</summary>
    Task<int> Subscribers();
}
