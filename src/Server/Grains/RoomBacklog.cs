using System.Buffers;
using System.Buffers.Binary;
using MessagePack;
using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// The room's latest events, kept so that a member whose connection dropped gets what it missed when it
/// comes back: in the room's order, from the first it did not see. It keeps them as the wire writes them,
/// one after another in a ring of at most its byte bound, dropping the oldest first; a member who missed
/// more than that gets the room's snapshot instead. One array for the room's whole backlog, grown as it
/// fills and then kept, rather than a few objects for each event: those would each live long enough to
/// be promoted and die old, which is what makes a busy node's collections slow. What the ring takes is
/// taken from the node's room budget and given back as it goes.
/// </summary>
internal sealed class RoomBacklog(long maxBytes, NodeRoomBudget node, string creator)
{
    // Each record: its first sequence number, its span, the length of what follows, then the event.
    private const int Header = 16;
    private const int SmallestRing = 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_Writer;

    private byte[] m_Ring = [];
    private int m_Head;
    private int m_Used;
    private int m_Count;

    // The last sequence number of an event that is not kept (dropped, or never taken): every later one is.
    private long m_Lost;

    /// <summary>What the ring takes of the heap (its array), as the node's budget has it.</summary>
    public long Bytes => m_Ring.Length == 0 ? 0 : m_Ring.Length + HeapCost.Array;

    public void Add(RoomEventMessage e)
    {
        ArrayBufferWriter<byte> writer = t_Writer ??= new ArrayBufferWriter<byte>(1024);
        writer.ResetWrittenCount();
        MessagePackSerializer.Serialize(writer, e, Quorve.Server.RefusingMessagePackProtocol.SerializerOptions);
        int record = Header + writer.WrittenCount;
        if (record > maxBytes || !MakeRoom(record))
        {
            // Not kept, and the events before it are of no use without it: whoever missed it gets the snapshot.
            Clear();
            m_Lost = Last(e.Sequence, e.Span);
            return;
        }

        Span<byte> header = stackalloc byte[Header];
        BinaryPrimitives.WriteInt64LittleEndian(header, e.Sequence);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], e.Span);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], writer.WrittenCount);
        int at = (m_Head + m_Used) % m_Ring.Length;
        at = Put(header, at);
        Put(writer.WrittenSpan, at);
        m_Used += record;
        m_Count++;
    }

    /// <summary>
    /// The events after <paramref name="sequence"/>, in order, as the wire writes an array of them; null
    /// when some of them are no longer kept.
    /// </summary>
    public byte[]? After(long sequence)
    {
        if (sequence < m_Lost)
        {
            return null;
        }

        var taken = new List<(int At, int Length)>();
        int at = m_Head, total = 0;
        Span<byte> header = stackalloc byte[Header];
        for (int i = 0; i < m_Count; i++)
        {
            Get(at, header);
            long first = BinaryPrimitives.ReadInt64LittleEndian(header);
            int span = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            int body = (at + Header) % m_Ring.Length;
            if (Last(first, span) > sequence)
            {
                taken.Add((body, length));
                total += length;
            }

            at = (body + length) % m_Ring.Length;
        }

        var output = new ArrayBufferWriter<byte>(total + 5);
        var array = new MessagePackWriter(output);
        array.WriteArrayHeader(taken.Count);
        array.Flush();
        foreach ((int body, int length) in taken)
        {
            Get(body, output.GetSpan(length)[..length]);
            output.Advance(length);
        }

        return output.WrittenSpan.ToArray();
    }

    /// <summary>Forgets every event and gives the ring back: a room that keeps nothing holds no array for it.</summary>
    public void Clear()
    {
        while (m_Count > 0)
        {
            DropOldest();
        }

        if (m_Ring.Length > 0)
        {
            node.Give(creator, Bytes);
            m_Ring = [];
        }

        m_Head = 0;
        m_Used = 0;
    }

    /// <summary>Room for a record of <paramref name="record"/> bytes: the ring grown while the budget allows, the oldest dropped after that.</summary>
    private bool MakeRoom(int record)
    {
        while (m_Used + record > m_Ring.Length && m_Ring.Length < maxBytes && Grow(m_Used + record))
        {
        }

        while (m_Count > 0 && m_Used + record > m_Ring.Length)
        {
            DropOldest();
        }

        return m_Used + record <= m_Ring.Length;
    }

    private bool Grow(int needed)
    {
        // Four times at each step: a busy room reaches its bound in few steps, each smaller ring garbage once.
        int size = (int)Math.Min(maxBytes, Math.Max(Math.Max(SmallestRing, m_Ring.Length * 4L), needed));
        long more = size + HeapCost.Array - Bytes;
        if (node.Take(creator, more) != RoomTake.Taken)
        {
            return false;
        }

        var grown = new byte[size];
        Get(m_Head, grown.AsSpan(0, m_Used));
        m_Ring = grown;
        m_Head = 0;
        return true;
    }

    private void DropOldest()
    {
        Span<byte> header = stackalloc byte[Header];
        Get(m_Head, header);
        int record = Header + BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        m_Lost = Math.Max(m_Lost, Last(BinaryPrimitives.ReadInt64LittleEndian(header), BinaryPrimitives.ReadInt32LittleEndian(header[8..])));
        m_Head = (m_Head + record) % m_Ring.Length;
        m_Used -= record;
        m_Count--;
    }

    /// <summary>Writes into the ring at <paramref name="at"/>, round its end; returns where the next byte goes.</summary>
    private int Put(ReadOnlySpan<byte> bytes, int at)
    {
        int first = Math.Min(bytes.Length, m_Ring.Length - at);
        bytes[..first].CopyTo(m_Ring.AsSpan(at));
        bytes[first..].CopyTo(m_Ring);
        return (at + bytes.Length) % m_Ring.Length;
    }

    private void Get(int at, Span<byte> into)
    {
        if (into.Length == 0)
        {
            return;
        }

        int first = Math.Min(into.Length, m_Ring.Length - at);
        m_Ring.AsSpan(at, first).CopyTo(into);
        m_Ring.AsSpan(0, into.Length - first).CopyTo(into[first..]);
    }

    private static long Last(long sequence, int span) => sequence + Math.Max(1, span) - 1;
}
