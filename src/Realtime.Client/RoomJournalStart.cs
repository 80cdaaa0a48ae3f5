using MessagePack;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>The head of a <see cref="RoomJournal"/>: the room as the game's scene found it, and the next view number this phone would give.</summary>
[MessagePackObject]
public sealed class RoomJournalStart
{
    [Key(0)]
    public RoomSnapshot Snapshot { get; set; } = new();

    [Key(1)]
    public int NextView { get; set; }
}
