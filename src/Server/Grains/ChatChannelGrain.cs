/*
 * Relays a chat channel's messages to its subscribers and keeps the recent ones for replay, all in
 * memory. Subscribe records a connection with its node and answers the history it asked for.
 * Publish numbers a message, stores it, then sends it to the recorded nodes.
 */
using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

// Idle collection would throw away state that lives only in memory; a quiet room is not a dead one.
[CollectionAgeLimit(Days = 2)]
public sealed class ChatChannelGrain(ServiceMetrics metrics) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, INodeObserver> m_Subscribers = new(StringComparer.Ordinal);
    private readonly Queue<ChatMessage> m_History = new();
    /// <summary>
    /// Starts at 1 again with each new activation, as the history starts empty.
    /// </summary>
    private long m_NextId = 1;
    private string? m_Name;

    private string Name => m_Name ??= ChatKeys.NameOf(this.GetPrimaryKeyString());

    public Task<ChatMessage[]> Subscribe(string connectionId, INodeObserver node, long lastMessageId, int historyCount)
    {
        // Subscribing again replaces the connection's node, so it is never listed twice.
        m_Subscribers[connectionId] = node;
        IEnumerable<ChatMessage> history = m_History.Where(m => m.Id > lastMessageId);
        ChatMessage[] answer = historyCount switch
        {
            0 => [],
            < 0 => [.. history],
            _ => [.. history.TakeLast(historyCount)],
        };
        return Task.FromResult(answer);
    }

    public Task Unsubscribe(string connectionId)
    {
        m_Subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    public Task<int> Subscribers() => Task.FromResult(m_Subscribers.Count);

    public Task Publish(string senderUserId, string text)
    {
        var message = new ChatMessage(Name, senderUserId, text, m_NextId++);
        m_History.Enqueue(message);
        while (m_History.Count > Limits.ChatHistory)
        {
            m_History.Dequeue();
        }

        // One call per node carries all its connection ids.
        foreach (var byNode in m_Subscribers.GroupBy(s => s.Value))
        {
            byNode.Key.DeliverChat([.. byNode.Select(s => s.Key)], message);
        }

        metrics.Relayed(m_Subscribers.Count);
        return Task.CompletedTask;
    }
}
