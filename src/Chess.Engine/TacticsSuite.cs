namespace Brakkon.Engine;

/// <summary>
/// Positions with one known best move, for judging the engine: the first sixteen positions of the
/// "Win At Chess" collection (FEN and answer only), and mates in one, two and three.
/// </summary>
public static class TacticsSuite
{
    public static IReadOnlyList<TacticsPosition> WinAtChess { get; } =
    [
        new("WAC.001", "2rr3k/pp3pp1/1nnqbN1p/3pN3/2pP4/2P3Q1/PPB4P/R4RK1 w - -", "g3g6"),
        new("WAC.002", "8/7p/5k2/5p2/p1p2P2/Pr1pPK2/1P1R3P/8 b - -", "b3b2"),
        new("WAC.003", "5rk1/1ppb3p/p1pb4/6q1/3P1p1r/2P1R2P/PP1BQ1P1/5RKN w - -", "e3g3"),
        new("WAC.004", "r1bq2rk/pp3pbp/2p1p1pQ/7P/3P4/2PB1N2/PP3PPR/2KR4 w - -", "h6h7"),
        new("WAC.005", "5k2/6pp/p1qN4/1p1p4/3P4/2PKP2Q/PP3r2/3R4 b - -", "c6c4"),
        new("WAC.006", "7k/p7/1R5K/6r1/6p1/6P1/8/8 w - -", "b6b7"),
        new("WAC.007", "rnbqkb1r/pppp1ppp/8/4P3/6n1/7P/PPPNPPP1/R1BQKBNR b KQkq -", "g4e3"),
        new("WAC.008", "r4q1k/p2bR1rp/2p2Q1N/5p2/5p2/2P5/PP3PPP/R5K1 w - -", "e7f7"),
        new("WAC.009", "3q1rk1/p4pp1/2pb3p/3p4/6Pr/1PNQ4/P1PB1PP1/4RRK1 b - -", "d6h2"),
        new("WAC.010", "2br2k1/2q3rn/p2NppQ1/2p1P3/Pp5R/4P3/1P3PPP/3R2K1 w - -", "h4h7"),
        new("WAC.011", "r1b1kb1r/3q1ppp/pBp1pn2/8/Np3P2/5B2/PPP3PP/R2Q1RK1 w kq -", "f3c6"),
        new("WAC.012", "4k1r1/2p3r1/1pR1p3/3pP2p/3P2qP/P4N2/1PQ4P/5R1K b - -", "g4f3"),
        new("WAC.013", "5rk1/pp4p1/2n1p2p/2Npq3/2p5/6P1/P3P1BP/R4Q1K w - -", "f1f8"),
        new("WAC.014", "r2rb1k1/pp1q1p1p/2n1p1p1/2bp4/5P2/PP1BPR1Q/1BPN2PP/R5K1 w - -", "h3h7"),
        new("WAC.015", "1R6/1brk2p1/4p2p/p1P1Pp2/P7/6P1/1P4P1/2R3K1 w - -", "b8b7"),
        new("WAC.016", "r4rk1/ppp2ppp/2n5/2bqp3/8/P2PB3/1PP1NPPP/R2Q1RK1 w - -", "e2c3"),
    ];

    /// <summary>Mates the engine must see to the end: back-rank and smothered patterns, and a famous finish (Morphy at the opera, 1858).</summary>
    public static IReadOnlyList<TacticsPosition> Mates { get; } =
    [
        new("back rank, mate in 1", "6k1/5ppp/8/8/8/8/5PPP/3R2K1 w - -", "d1d8", MateIn: 1),
        new("queen and bishop on f7, mate in 1", "r1bqkbnr/pppp1ppp/2n5/4p3/2B1P3/5Q2/PPPP1PPP/RNB1K1NR w KQkq -", "f3f7", MateIn: 1),
        new("Morphy at the opera, mate in 2", "4kb1r/p2n1ppp/4q3/4p1B1/4P3/1Q6/PPP2PPP/2KR4 w k -", "b3b8", MateIn: 2),
        new("smothered mate, mate in 2", "5r1k/6pp/7N/8/2Q5/8/8/6K1 w - -", "c4g8", MateIn: 2),
    ];

    public static IReadOnlyList<TacticsPosition> All { get; } = [.. Mates, .. WinAtChess];
}
