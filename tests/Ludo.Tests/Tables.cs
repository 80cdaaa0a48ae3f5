namespace QuorveMenu.Rules.Tests;

/// <summary>The tables by name, so cases can say which one they run on.</summary>
public static class Tables
{
    public static LudoRules Named(string name) => name switch
    {
        "two" => LudoRules.TwoSeats,
        "four" => LudoRules.FourSeats,
        "six" => LudoRules.SixSeats,
        _ => throw new ArgumentException(name),
    };

    /// <summary>The seat's path position on a loop square.</summary>
    public static int On(LudoRules rules, int seat, int loopSquare) =>
        rules.Topology.PositionOn(seat, loopSquare) ?? throw new ArgumentException($"seat {seat} never walks square {loopSquare}");

    /// <summary>A position with the given pieces open at the given path positions, the rest in base.</summary>
    public static LudoPosition With(LudoRules rules, params (int Seat, int Piece, int Position)[] pieces)
    {
        LudoPosition position = LudoPosition.Start(rules);
        foreach ((int seat, int piece, int at) in pieces)
        {
            position = position.With(seat, piece, LudoPiecePlace.OnPath(at));
        }

        return position;
    }

    public static LudoMove Only(IReadOnlyList<LudoMove> moves, int piece) => Assert.Single(moves, m => m.Piece == piece);
}
