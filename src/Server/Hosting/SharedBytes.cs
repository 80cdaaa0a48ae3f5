namespace Quorve.Server;

/// <summary>
/// Bytes many grains take from and give back to one bound of the node's. Grains run on many threads at
/// once, so growth is taken with a compare-and-swap: two growing together never pass the bound between them.
/// </summary>
public sealed class SharedBytes(Func<long> max)
{
    private long m_Kept;

    /// <summary>What is taken now.</summary>
    public long Kept => Interlocked.Read(ref m_Kept);

    public long Max => max();

    /// <summary>
    /// Takes <paramref name="bytes"/> when that much is left, and some left at all (so a spent bound also
    /// takes nothing new of no size); false, taking nothing, when it is not.
    /// </summary>
    public bool TryTake(long bytes)
    {
        long bound = max();
        long kept = Interlocked.Read(ref m_Kept);
        while (kept < bound && kept + bytes <= bound)
        {
            long seen = Interlocked.CompareExchange(ref m_Kept, kept + bytes, kept);
            if (seen == kept)
            {
                return true;
            }

            kept = seen;
        }

        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref m_Kept, -bytes);
}
