/*
 * Judges the search's generator and its make and unmake against two references: known perft leaf
 * counts and the moves the rules code finds. Generate may list moves that leave the king in check;
 * TryMake refuses those, and each successful TryMake needs one Unmake before the next move from
 * the same position. The incrementally kept key is compared with one computed afresh, because
 * repetition detection rests on it.
 */
namespace Brakkon.Engine.Tests;

/// <summary>The search's own move generator and its make/take-back, judged against the rules.</summary>
public class MoveGeneratorTests
{
    [Theory]
    [MemberData(nameof(Positions.PerftTrees), MemberType = typeof(Positions))]
    public void The_search_board_walks_the_known_trees_with_its_key_right_at_every_node(string fen, int depth, long expected)
    {
        var board = new SearchBoard(FenReader.Read(fen), []);
        // The walk changes the squares in place, so a copy is needed; keeping the reference would
        // compare the array with itself.
        byte[] before = (byte[])board.Squares.Clone();

        Assert.Equal(expected, Walk(board, depth));
        Assert.Equal(before, board.Squares);
    }

    [Fact]
    public void Generates_exactly_the_rules_legal_moves_in_every_position_of_random_games()
    {
        foreach (var position in Positions.RandomGamePositions(games: 20, seed: 11))
        {
            var rules = position.Replay(out _);
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            // At depth 1 the node counts say nothing of interest; only the move texts are
            // collected.
            foreach (var (move, nodes) in Perft.Divide(rules, 1))
            {
                expected.Add(move);
            }

            var actual = new SortedSet<string>(position.LegalMoves().Select(m => m.ToString()), StringComparer.Ordinal);
            Assert.True(expected.SetEquals(actual), $"after {string.Join(' ', position.Moves)}: rules {string.Join(' ', expected)}, engine {string.Join(' ', actual)}");
        }
    }

    [Fact]
    public void A_passed_move_changes_only_the_side_to_move_and_is_taken_back_whole()
    {
        // Black's d4 pawn could take en passant on e3, so the position has more state to restore
        // than the side to move.
        var board = new SearchBoard(FenReader.Read("rnbqkbnr/ppp1pppp/8/8/3pP3/8/PPPP1PPP/RNBQKBNR b KQkq e3"), []);
        ulong key = board.Key;

        board.MakeNull();
        Assert.Equal(Color.White, board.SideToMove);
        Assert.Equal(SearchBoard.ComputeKey(board.Board), board.Key);
        board.UnmakeNull();

        Assert.Equal(key, board.Key);
        Assert.Equal(key, SearchBoard.ComputeKey(board.Board));
    }

    [Fact]
    public void A_position_that_stood_before_since_the_last_pawn_move_is_a_repetition()
    {
        var position = EnginePosition.Start();
        foreach (string move in new[] { "e2e4", "g8f6", "g1f3", "f6g8", "f3g1" })
        {
            Assert.True(position.TryPlay(EngineMove.Parse(move)!.Value));
        }

        // The keys of the game so far go in with the board, so positions played before the search
        // can count as repeated.
        var board = new SearchBoard(position.Replay(out var keys), keys);
        // The pieces stand as after e2e4 with Black to move again, yet this is expected not to
        // count as a repetition.
        Assert.False(board.IsRepetition());

        var list = new MoveList();
        MoveGenerator.Generate(board.Board, list, tacticalOnly: false);
        int knightBack = Enumerable.Range(0, list.Count).Single(i => list.Moves[i].StartIdx == Sq("b8") && list.Moves[i].TargetIdx == Sq("c6"));
        Assert.True(board.TryMake(list.Moves[knightBack], Piece.None));
        Assert.False(board.IsRepetition());
        // The list was generated for the root position, so the knight move must be taken back
        // before another is tried from it.
        board.Unmake();

        // The knight's return to f6 recreates the position after the game's second move.
        int kingKnight = Enumerable.Range(0, list.Count).Single(i => list.Moves[i].StartIdx == Sq("g8") && list.Moves[i].TargetIdx == Sq("f6"));
        Assert.True(board.TryMake(list.Moves[kingKnight], Piece.None));
        Assert.True(board.IsRepetition());
    }

    private static int Sq(string name) => Chessboard.CoordsToIndex0X88('8' - name[1], name[0] - 'a');

    private static long Walk(SearchBoard board, int depth)
    {
        // Checked on entry, so inner nodes and leaves are both covered, and a wrong key fails at
        // the move that caused it.
        Assert.Equal(SearchBoard.ComputeKey(board.Board), board.Key);
        if (depth == 0)
        {
            return 1;
        }

        // Each level of the recursion needs its own list, since the caller is still stepping
        // through its own.
        var list = new MoveList();
        MoveGenerator.Generate(board.Board, list, tacticalOnly: false);
        long nodes = 0;
        for (int i = 0; i < list.Count; i++)
        {
            // A refused move is not counted and gets no Unmake.
            if (board.TryMake(list.Moves[i], list.Promotions[i]))
            {
                nodes += Walk(board, depth - 1);
                board.Unmake();
            }
        }

        return nodes;
    }
}
