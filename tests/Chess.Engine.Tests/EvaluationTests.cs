/*
 * Pins the static evaluation by comparing scores with each other, never with a fixed number, so
 * weights can be retuned as long as these relations hold. One test compares a position with its
 * colour mirror, the other ranks pairs of positions.
 */
namespace Brakkon.Engine.Tests;

/// <summary>The static evaluation: fair to both colours, and right about the obvious.</summary>
public class EvaluationTests
{
    public static TheoryData<string> Fens => new()
    {
        Positions.Initial,
        Positions.Kiwipete,
        "r1bq1rk1/pp2bppp/2n1pn2/2pp4/3P4/2PBPN2/PP1N1PPP/R1BQ1RK1 w - - 0 8",
        "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - -",
        "4k3/1P6/8/3p4/8/2P2P2/P7/4K3 b - -",
        "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1",
    };

    [Theory]
    [MemberData(nameof(Fens))]
    public void A_position_and_its_colour_mirror_score_the_same_for_the_side_to_move(string fen)
    {
        int score = Evaluation.Evaluate(FenReader.Read(fen));
        // Mirror also swaps the side to move, so a score seen from that side must come out equal.
        // A term counted for one colour only would break this.
        int mirrored = Evaluation.Evaluate(FenReader.Read(Positions.Mirror(fen)));

        Assert.Equal(score, mirrored);
    }

    /// <summary>
    /// White is to move in all rows, so a higher score favours White. Only the first row differs in
    /// material; the others move a single pawn.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/3QK3 w - -", "4k3/8/8/8/8/8/8/3RK3 w - -", "a queen is worth more than a rook")]
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - -", "4k3/8/8/8/8/8/3P4/4K3 w - -", "a pawn is worth more the further it has come")]
    [InlineData("4k3/8/8/8/8/8/2P1P3/4K3 w - -", "4k3/8/8/8/8/4P3/4P3/4K3 w - -", "two pawns side by side beat doubled ones")]
    [InlineData("r2q2k1/5ppp/8/8/8/8/5PPP/R2Q2K1 w - -", "r2q2k1/5ppp/8/8/8/5P2/6PP/R2Q2K1 w - -", "with queens on, an unbroken shield beats an advanced one")]
    public void Prefers_the_first_position_to_the_second(string better, string worse, string because)
    {
        Assert.True(Evaluation.Evaluate(FenReader.Read(better)) > Evaluation.Evaluate(FenReader.Read(worse)), because);
    }
}
