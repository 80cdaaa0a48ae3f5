namespace Quorve.Server.Grains;

/// <summary>How a change lands in kept properties, in the room and in a connection's own.</summary>
public static class PropertyMerge
{
    /// <summary>
    /// Merges <paramref name="change"/> into <paramref name="target"/>: a null value removes its key, as the
    /// client library's merge does. A dictionary never gives back the places its removed keys held, so
    /// after removals it is trimmed to what it holds: <see cref="HeapCost.PropertyEntry"/> counts at most
    /// about two places an entry.
    /// </summary>
    public static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> change)
    {
        bool removed = false;
        foreach (var (key, value) in change)
        {
            if (value is null)
            {
                removed |= target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }

        if (removed)
        {
            target.TrimExcess();
        }
    }
}
