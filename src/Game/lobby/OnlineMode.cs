namespace Mervane;

/// <summary>One of the four online modes: its room's seats, its countdown and its start.</summary>
public sealed record OnlineMode(string Name, int Seats, string CountdownTask, string StartOperation, string StartLog)
{
    public const string Chess = "chess";
    public const string Ludo2p = "ludo2p";
    public const string Ludo4p = "ludo4p";
    public const string Ludo6p = "ludo6p";

    public static readonly IReadOnlyList<OnlineMode> All =
    [
        new(Chess, 2, "StartChessMultiplayer", "StartChessNow", "Load chess scene here"),
        // A Ludo room seats as many as its table does.
        new(Ludo2p, QuorveMenu.TableVariant.Two.Seats, "Startudo2pMultiplayer", "StartLudo2pNow", "Load ludo 2p scene here"),
        new(Ludo4p, QuorveMenu.TableVariant.Four.Seats, "Startudo4pMultiplayer", "StartLudo4pNow", "Load ludo 4p scene here"),
        new(Ludo6p, QuorveMenu.TableVariant.Six.Seats, "StartLudo6pMultiplayer", "StartLudo6pNow", "Load ludo 6p scene here"),
    ];

    public bool IsLudo => Name != Chess;

    public static OnlineMode? Named(string? name) => All.FirstOrDefault(m => m.Name == name);

    /// <summary>The Ludo table size of a <c>selectedMode</c> value: 0, 1 and 2 are 2, 4 and 6 seats.</summary>
    public static OnlineMode? LudoOfSize(int selectedMode) => selectedMode switch
    {
        0 => Named(Ludo2p),
        1 => Named(Ludo4p),
        2 => Named(Ludo6p),
        _ => null,
    };
}
