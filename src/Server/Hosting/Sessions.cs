using System.Collections.Concurrent;

namespace Quorve.Server;

/// <summary>The room service connections of this node.</summary>
public class Sessions(TimeProvider time, Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private readonly ConcurrentDictionary<string, Session> m_ByConnection = new(StringComparer.Ordinal);

    public int Count => m_ByConnection.Count;

    public Session Open(string connectionId) =>
        m_ByConnection.GetOrAdd(connectionId, id => new Session(id, time, options.Value.RequestsPerSecond, options.Value.RequestBurst));

    public Session? Find(string connectionId) => m_ByConnection.GetValueOrDefault(connectionId);

    public IEnumerable<Session> All() => m_ByConnection.Values;

    public Session? Close(string connectionId) => m_ByConnection.TryRemove(connectionId, out Session? gone) ? gone : null;
}
