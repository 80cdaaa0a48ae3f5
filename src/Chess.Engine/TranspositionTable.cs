namespace Brakkon.Engine;

/// <summary>
/// What earlier searches learnt about positions, by position key: the best move found, a score and
/// whether that score is exact or only a bound. One entry per slot; a deeper result of the same
/// search keeps its slot against a shallower one, anything from an earlier search gives way.
/// </summary>
internal sealed class TranspositionTable
{
    public const byte Exact = 1;
    public const byte LowerBound = 2;
    public const byte UpperBound = 3;

    private readonly Entry[] m_Entries;
    private readonly ulong m_Mask;
    private byte m_Generation;

    public TranspositionTable(int megabytes)
    {
        long wanted = Math.Max(1, megabytes) * 1024L * 1024L / System.Runtime.CompilerServices.Unsafe.SizeOf<Entry>();
        long size = 1;
        while (size * 2 <= wanted)
        {
            size *= 2;
        }

        m_Entries = new Entry[size];
        m_Mask = (ulong)(size - 1);
    }

    /// <summary>Marks the start of a new search: entries of the last one may now be overwritten freely.</summary>
    public void NewSearch() => m_Generation++;

    public void Clear()
    {
        Array.Clear(m_Entries);
        m_Generation = 0;
    }

    public bool TryGet(ulong key, out Entry entry)
    {
        entry = m_Entries[key & m_Mask];
        return entry.Key == key && entry.Bound != 0;
    }

    public void Store(ulong key, int move, int score, int depth, byte bound)
    {
        ref Entry slot = ref m_Entries[key & m_Mask];
        if (slot.Key == key && slot.Generation == m_Generation && depth < slot.Depth && bound != Exact)
        {
            return;
        }

        // A result without a move keeps the move we already knew for this position.
        int keptMove = move == MoveCode.None && slot.Key == key ? slot.Move : move;
        slot = new Entry(key, keptMove, (short)score, (sbyte)Math.Clamp(depth, -1, 127), bound, m_Generation);
    }

    internal readonly record struct Entry(ulong Key, int Move, short Score, sbyte Depth, byte Bound, byte Generation);
}
