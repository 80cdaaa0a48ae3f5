using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// A connection's player properties, kept by its node between rooms: every join takes them along, and a
/// change in a room lands here too once the room has taken it. Held to the owner's bounds of a room
/// member (<see cref="Limits.MaxPropertiesPerOwner"/> keys) and to <see cref="ServiceOptions.MaxPlayerBytes"/>.
/// The hub and the connection's outbox may touch them at once, so every access takes the lock.
/// </summary>
public sealed class KeptPlayerProperties(int maxBytes)
{
    private readonly Lock m_Gate = new();
    private readonly Dictionary<string, object?> m_Values = new(StringComparer.Ordinal);
    private int m_Bytes;

    /// <summary>What the properties cost the node's heap now, as <see cref="HeapCost.Property"/> counts them.</summary>
    public int Bytes
    {
        get
        {
            lock (m_Gate)
            {
                return m_Bytes;
            }
        }
    }

    /// <summary>Why merging this change would take the properties over their bounds, with its code; null when it fits.</summary>
    public string? Refusal(IReadOnlyDictionary<string, object?> change)
    {
        lock (m_Gate)
        {
            return RefusalUnlocked(change, out _);
        }
    }

    /// <summary>Merges a change (a null value removes its key); the refusal, and nothing merged, when it does not fit.</summary>
    public string? TryMerge(IReadOnlyDictionary<string, object?> change)
    {
        lock (m_Gate)
        {
            if (RefusalUnlocked(change, out int bytes) is string refused)
            {
                return refused;
            }

            PropertyMerge.Apply(m_Values, change);
            m_Bytes = bytes;
            return null;
        }
    }

    /// <summary>A copy to hand to a room: the room keeps it while these go on changing.</summary>
    public Dictionary<string, object?> Copy()
    {
        lock (m_Gate)
        {
            return new Dictionary<string, object?>(m_Values, StringComparer.Ordinal);
        }
    }

    private string? RefusalUnlocked(IReadOnlyDictionary<string, object?> change, out int bytes)
    {
        int count = m_Values.Count;
        bytes = m_Bytes;
        foreach (var (key, value) in change)
        {
            bool had = m_Values.TryGetValue(key, out object? old);
            count += (had, value is null) switch
            {
                (false, false) => 1,
                (true, true) => -1,
                _ => 0,
            };
            bytes += HeapCost.Property(key, value) - (had ? HeapCost.Property(key, old) : 0);
        }

        if (count > Limits.MaxPropertiesPerOwner)
        {
            return $"{ErrorCodes.InvalidRequest}: too many properties";
        }

        return bytes > maxBytes ? $"{ErrorCodes.TooLarge}: a player's properties take at most {maxBytes} bytes together" : null;
    }
}
