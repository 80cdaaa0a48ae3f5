using System.Collections.Concurrent;

namespace Quorve.Server;

/// <summary>The room service connections of this node.</summary>
public class Sessions(TimeProvider time, Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private readonly ConcurrentDictionary<string, Session> m_ByConnection = new(StringComparer.Ordinal);
    private int m_Greeted;

    /// <summary>Every open connection, greeted or not.</summary>
    public int Count => m_ByConnection.Count;

    /// <summary>The connections that said hello: the players online on this node.</summary>
    public int GreetedCount => Volatile.Read(ref m_Greeted);

    public Session Open(string connectionId) =>
        m_ByConnection.GetOrAdd(connectionId, id => new Session(id, time, options.Value));

    public Session? Find(string connectionId) => m_ByConnection.GetValueOrDefault(connectionId);

    /// <summary>Every session, enumerated without a lock (the dictionary's Values would take all of them and copy).</summary>
    public IEnumerable<Session> All() => m_ByConnection.Select(entry => entry.Value);

    /// <summary>Marks the session greeted; true when that changed <see cref="GreetedCount"/>.</summary>
    public bool Greet(Session session)
    {
        if (!session.Greet())
        {
            return false;
        }

        Interlocked.Increment(ref m_Greeted);
        return true;
    }

    public Session? Close(string connectionId)
    {
        if (!m_ByConnection.TryRemove(connectionId, out Session? gone))
        {
            return null;
        }

        if (gone.Close())
        {
            Interlocked.Decrement(ref m_Greeted);
        }

        return gone;
    }
}
