/*
 * Round-trips a room's start state and its events through a journal file in a temporary folder
 * made for the test instance. The round-trip tests write with one RoomJournal and read with a new
 * one on the same path, so what they assert comes from the disk and not from memory. A journal is
 * opened with Begin, or with Read and then Continue, takes Append calls, and is closed with End.
 */
using Quorve.Realtime.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The journal a game is kept in for a start after a crash: what a crash leaves half written is not
/// read, writing goes on after the last whole record, and a file that is not a journal reads as nothing.
/// </summary>
public sealed class RoomJournalTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("quorve-journal-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private string PathOf(string name) => Path.Combine(m_Folder, name);

    private static RoomJournalStart Start(string room) => new()
    {
        Snapshot = new RoomSnapshot { Name = room, MaxPlayers = 2, Sequence = 10, Scene = 2, Properties = new() { ["round"] = 3 } },
        NextView = 4,
    };

    /// <summary>
    /// The span is how many sequence numbers the event covers, counted from its own: sequence 13
    /// with span 2 covers 13 and 14.
    /// </summary>
    private static RoomEvent Event(string room, long sequence, long span = 1) =>
        new() { Sequence = sequence, Span = (int)span, RoomName = room, Kind = RoomEventKind.RoomProperties, Properties = new() { ["n"] = (int)sequence } };

    [Fact]
    public void What_was_written_reads_back_in_order_and_an_event_already_written_is_not_written_again()
    {
        var journal = new RoomJournal(PathOf("a"));
        journal.Begin(Start("T1"));
        // The second 12 repeats the last one written and 9 lies below it, so both are dropped and
        // 11, 12, 13 remain.
        foreach (long sequence in new long[] { 11, 12, 12, 9, 13 })
        {
            journal.Append(Event("T1", sequence));
        }

        // 14 would be next in order, so the room's name alone keeps this event out.
        journal.Append(Event("OTHER", 14));
        journal.End();

        var read = new RoomJournal(PathOf("a")).Read();
        Assert.NotNull(read);
        Assert.Equal("T1", read.Value.Start.Snapshot.Name);
        Assert.Equal(4, read.Value.Start.NextView);
        Assert.Equal([11L, 12, 13], read.Value.Events.Select(e => e.Sequence));
    }

    [Fact]
    public void A_record_a_crash_cut_short_is_dropped_and_writing_goes_on_after_the_last_whole_one()
    {
        var journal = new RoomJournal(PathOf("b"));
        journal.Begin(Start("T2"));
        journal.Append(Event("T2", 11));
        journal.Append(Event("T2", 12));
        journal.End();
        long whole = new FileInfo(PathOf("b")).Length;
        // Seven stray bytes after the last whole record play the write that the crash cut short.
        File.WriteAllBytes(PathOf("b"), [.. File.ReadAllBytes(PathOf("b")), 40, 0, 0, 0, 1, 2, 3]);

        var again = new RoomJournal(PathOf("b"));
        Assert.Equal([11L, 12], again.Read()!.Value.Events.Select(e => e.Sequence));
        Assert.Equal(12, again.LastSequence);
        // Read has to come first, because it sets the LastSequence that writing goes on from.
        again.Continue("T2", again.LastSequence);
        again.Append(Event("T2", 13, span: 2));
        again.End();

        Assert.True(new FileInfo(PathOf("b")).Length > whole);
        var read = new RoomJournal(PathOf("b"));
        Assert.Equal([11L, 12, 13], read.Read()!.Value.Events.Select(e => e.Sequence));
        // The last event starts at 13 and spans 2, so the last sequence is 13 + 2 - 1 = 14.
        Assert.Equal(14, read.LastSequence);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2 })]
    [InlineData(new byte[] { 255, 255, 255, 127, 0 })]
    [InlineData(new byte[] { 3, 0, 0, 0, 0xc1, 0xc1, 0xc1 })]
    public void A_file_that_is_no_journal_reads_as_nothing(byte[] content)
    {
        File.WriteAllBytes(PathOf("c"), content);
        Assert.Null(new RoomJournal(PathOf("c")).Read());
    }

    [Fact]
    public void A_deleted_journal_reads_as_nothing()
    {
        var journal = new RoomJournal(PathOf("d"));
        journal.Begin(Start("T3"));
        journal.Delete();
        Assert.Null(journal.Room);
        Assert.Null(journal.Read());
    }
}
