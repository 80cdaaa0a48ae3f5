namespace Quorve.Online.Tests;

/// <summary>What a stretch of play at a table showed: the moves checked and why each judged turn went where it did.</summary>
public sealed class PlayRecord
{
    /// <summary>Moves after which every phone's board was checked.</summary>
    public int Checks { get; set; }

    /// <summary>For each move whose next roll was seen: "six", "capture", "home" or "plain".</summary>
    public List<string> Turns { get; } = [];

    /// <summary>The phone of each checked move, in order.</summary>
    public List<OnlinePhone> Movers { get; } = [];
}
