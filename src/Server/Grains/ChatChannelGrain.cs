using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// One chat channel: its subscribers and its latest messages, at most <see cref="Limits.ChatHistory"/> of
/// them and <see cref="ServiceOptions.MaxChannelHistoryBytes"/> of heap, the oldest dropped first, and
/// within what the node's channels keep together (<see cref="NodeChatBudget"/>). A message neither bound
/// has room for is delivered and not kept. A channel nobody has subscribed for
/// <see cref="ServiceOptions.ChatIdleSeconds"/> goes away with its history: history is for those who
/// join a conversation going on, and a channel left alone has none going on.
/// </summary>
// Orleans' own idle collection would drop a quiet channel that still has subscribers; the channel's
// timer ends it once it has none instead.
[CollectionAgeLimit(Days = 2)]
public sealed class ChatChannelGrain(
    ServiceMetrics metrics,
    NodeChatBudget nodeBudget,
    TimeProvider time,
    Microsoft.Extensions.Options.IOptions<ServiceOptions> options) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, INodeObserver> m_Subscribers = new(StringComparer.Ordinal);
    private readonly Queue<(ChatMessage Message, int Bytes)> m_History = new();
    private long m_NextId = 1;
    private long m_KeptBytes;
    private long m_EmptySince;
    private string? m_Name;

    private string Name => m_Name ??= ChatKeys.NameOf(this.GetPrimaryKeyString());

    private TimeSpan IdleTime => TimeSpan.FromSeconds(options.Value.ChatIdleSeconds);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        m_EmptySince = time.GetTimestamp();
        TimeSpan look = IdleTime / 4;
        this.RegisterGrainTimer(EndWhenIdle, look, look);
        return base.OnActivateAsync(cancellationToken);
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        nodeBudget.Give(m_KeptBytes);
        m_KeptBytes = 0;
        m_History.Clear();
        return base.OnDeactivateAsync(reason, cancellationToken);
    }

    public Task<ChatMessage[]> Subscribe(string connectionId, INodeObserver node, long lastMessageId, int historyCount)
    {
        m_Subscribers[connectionId] = node;
        IEnumerable<ChatMessage> history = m_History.Select(kept => kept.Message).Where(m => m.Id > lastMessageId);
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
        if (m_Subscribers.Remove(connectionId) && m_Subscribers.Count == 0)
        {
            m_EmptySince = time.GetTimestamp();
        }

        return Task.CompletedTask;
    }

    public Task<int> Subscribers() => Task.FromResult(m_Subscribers.Count);

    public Task Publish(string senderUserId, string text)
    {
        var message = new ChatMessage(Name, senderUserId, text, m_NextId++);
        Keep(message);
        foreach (var byNode in m_Subscribers.GroupBy(s => s.Value))
        {
            byNode.Key.DeliverChat([.. byNode.Select(s => s.Key)], message);
        }

        metrics.Relayed(m_Subscribers.Count);
        return Task.CompletedTask;
    }

    /// <summary>Keeps the message within the channel's bounds and the node's, dropping this channel's oldest to make room.</summary>
    private void Keep(ChatMessage message)
    {
        int bytes = HeapCost.ChatMessage + HeapCost.Text(message.Text) + HeapCost.Text(message.Sender);
        long max = options.Value.MaxChannelHistoryBytes;
        if (bytes > max)
        {
            return;
        }

        while (m_History.Count > 0 && (m_History.Count >= Limits.ChatHistory || m_KeptBytes + bytes > max))
        {
            DropOldest();
        }

        // The node's channels together are full: this channel gives up its own oldest for its newest, and
        // one that has nothing left to give keeps nothing more.
        while (!nodeBudget.TryTake(bytes))
        {
            if (m_History.Count == 0)
            {
                return;
            }

            DropOldest();
        }

        m_History.Enqueue((message, bytes));
        m_KeptBytes += bytes;
    }

    private void DropOldest()
    {
        (_, int bytes) = m_History.Dequeue();
        m_KeptBytes -= bytes;
        nodeBudget.Give(bytes);
    }

    private Task EndWhenIdle()
    {
        if (m_Subscribers.Count == 0 && time.GetElapsedTime(m_EmptySince) >= IdleTime)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }
}
