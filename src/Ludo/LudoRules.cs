namespace QuorveMenu.Rules;

/// <summary>
/// One kind of table: its board, the colours that play (seats are colour numbers of the board, in
/// turn order) and what a piece reaching its home brings.
/// </summary>
public sealed class LudoRules
{
    public const int PiecesPerSeat = 4;

    public LudoRules(LudoTopology topology, IReadOnlyList<int> seats, bool homeEarnsExtraRoll, bool homeDecidesGame)
    {
        ArgumentNullException.ThrowIfNull(topology);
        ArgumentNullException.ThrowIfNull(seats);
        if (seats.Count < 2)
        {
            throw new ArgumentException("a table seats at least two colours", nameof(seats));
        }

        for (int i = 0; i < seats.Count; i++)
        {
            if (seats[i] < 0 || seats[i] >= topology.Colours)
            {
                throw new ArgumentException($"seat {seats[i]} is not a colour of a board of {topology.Colours}", nameof(seats));
            }

            if (i > 0 && seats[i] <= seats[i - 1])
            {
                throw new ArgumentException("seats are distinct colours in turn order", nameof(seats));
            }
        }

        Topology = topology;
        Seats = [.. seats];
        HomeEarnsExtraRoll = homeEarnsExtraRoll;
        HomeDecidesGame = homeDecidesGame;
    }

    /// <summary>Two players on the four-colour board, red and green facing each other.</summary>
    public static LudoRules TwoSeats { get; } = new(LudoTopology.Four, [0, 2], homeEarnsExtraRoll: true, homeDecidesGame: true);

    public static LudoRules FourSeats { get; } = new(LudoTopology.Four, [0, 1, 2, 3], homeEarnsExtraRoll: true, homeDecidesGame: true);

    /// <summary>Six players: a piece reaching home earns nothing and decides nothing; the table decides the game.</summary>
    public static LudoRules SixSeats { get; } = new(LudoTopology.Six, [0, 1, 2, 3, 4, 5], homeEarnsExtraRoll: false, homeDecidesGame: false);

    public LudoTopology Topology { get; }

    /// <summary>The colours in play, ascending, which is the order the turn goes round.</summary>
    public IReadOnlyList<int> Seats { get; }

    /// <summary>A piece that reaches its last position gives its seat another roll.</summary>
    public bool HomeEarnsExtraRoll { get; }

    /// <summary>The first seat to bring all its pieces home wins.</summary>
    public bool HomeDecidesGame { get; }

    public bool IsSeated(int colour) => Seats.Contains(colour);
}
