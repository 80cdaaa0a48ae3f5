namespace QuorveMenu;

/// <summary>
/// The computer seats this phone took as sound at its table's waiting room, carried from the menu into the
/// table's scene (a session of the runtime): the table seats exactly these, in the room they were judged in.
/// </summary>
public sealed class ComputerSeating
{
    /// <summary>The room whose waiting room judged them; none before any.</summary>
    public string? Room { get; private set; }

    public IReadOnlyList<int> Actors { get; private set; } = [];

    /// <summary>The computer seats of <paramref name="room"/>, or none when this phone took none there.</summary>
    public IReadOnlyList<int> Of(string? room) => room is not null && room == Room ? Actors : [];

    public void Took(string room, IReadOnlyList<int> actors)
    {
        Room = room;
        Actors = [.. actors];
    }

    public void Clear()
    {
        Room = null;
        Actors = [];
    }
}
