using System.Buffers.Binary;
using MessagePack;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// A game's room as this phone saw it, on disk: the room's state when the game's scene came up and every
/// event applied after it, so that an app started again after a crash or a closed window can rebuild the
/// game and take its seat back (<see cref="SignalRMultiplayerClient.ResumeFromJournal"/>). Each record is
/// written and flushed as it comes, length first; a record cut short by a crash is not read.
/// </summary>
public sealed class RoomJournal
{
    // A record longer than this is no record of ours: the file is damaged from there on.
    private const int MaxRecordBytes = 4 * 1024 * 1024;

    private FileStream? m_Writer;

    // How much of the file the last read took as whole records.
    private long m_ReadLength;

    public RoomJournal(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>The room the journal is being written for now; null when none is.</summary>
    public string? Room { get; private set; }

    /// <summary>The last room sequence number written (or read back).</summary>
    public long LastSequence { get; private set; }

    /// <summary>Starts the journal afresh for a game whose scene came up in <paramref name="start"/>'s state.</summary>
    public void Begin(RoomJournalStart start)
    {
        End();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        m_Writer = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Room = start.Snapshot.Name;
        LastSequence = start.Snapshot.Sequence;
        Write(MessagePackSerializer.Serialize(start));
    }

    /// <summary>Writes an event that came after the last one written; an earlier one is there already.</summary>
    public void Append(RoomEvent e)
    {
        long last = e.Sequence + Math.Max(1, e.Span) - 1;
        if (m_Writer is null || e.RoomName != Room || last <= LastSequence)
        {
            return;
        }

        LastSequence = last;
        Write(MessagePackSerializer.Serialize(e));
    }

    /// <summary>
    /// Goes on writing after what <see cref="Read"/> gave back, for the same room; a record the crash cut
    /// short goes first, or it would hide every record written after it.
    /// </summary>
    public void Continue(string room, long lastSequence)
    {
        End();
        m_Writer = new FileStream(Path, FileMode.Open, FileAccess.Write, FileShare.Read);
        m_Writer.SetLength(m_ReadLength);
        m_Writer.Seek(0, SeekOrigin.End);
        Room = room;
        LastSequence = lastSequence;
    }

    /// <summary>Stops writing; the file stays for a start after a crash to read.</summary>
    public void End()
    {
        m_Writer?.Dispose();
        m_Writer = null;
        Room = null;
    }

    /// <summary>The game is over or left: nothing is left to come back to.</summary>
    public void Delete()
    {
        End();
        File.Delete(Path);
    }

    /// <summary>What the file holds: its start and the events after it; null when there is no readable start.</summary>
    public (RoomJournalStart Start, IReadOnlyList<RoomEvent> Events)? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (IOException)
        {
            return null;
        }

        var records = new List<ReadOnlyMemory<byte>>();
        int at = 0;
        while (at + 4 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (length <= 0 || length > MaxRecordBytes || at + 4 + length > bytes.Length)
            {
                break;
            }

            records.Add(bytes.AsMemory(at + 4, length));
            at += 4 + length;
        }

        m_ReadLength = at;
        if (records.Count == 0)
        {
            return null;
        }

        try
        {
            var start = MessagePackSerializer.Deserialize<RoomJournalStart>(records[0]);
            var events = new List<RoomEvent>();
            foreach (ReadOnlyMemory<byte> record in records.Skip(1))
            {
                events.Add(MessagePackSerializer.Deserialize<RoomEvent>(record));
            }

            LastSequence = events.Count > 0 ? events.Max(e => e.Sequence + Math.Max(1, e.Span) - 1) : start.Snapshot.Sequence;
            return (start, events);
        }
        catch (MessagePackSerializationException)
        {
            return null;
        }
    }

    private void Write(byte[] record)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, record.Length);
        m_Writer!.Write(length);
        m_Writer.Write(record);
        // Out of this process at once: a crash a moment later must not take the record with it.
        m_Writer.Flush();
    }
}
