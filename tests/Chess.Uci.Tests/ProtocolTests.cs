/*
 * Feeds command lines to a UciSession that writes into memory, then checks its answers and its
 * complaints. Each exchange passes its lines to Handle one by one, waits for the search to end,
 * and only then reads the two writers, since a search goes on after Handle has returned and its
 * bestmove could still be missing. Expected patterns are matched in order against the output,
 * while error lines are only counted. The quit test leaves out the wait, because quitting has to
 * finish the search by itself.
 */
using System.Text.RegularExpressions;

namespace Brakkon.Uci.Tests;

/// <summary>
/// Exchanges with the session as a chess program would hold them: the lines sent, the lines that must
/// come back in that order (patterns, other lines such as "info" may come between), and how many
/// complaints go to the error stream. A malformed line changes nothing.
/// </summary>
public class ProtocolTests
{
    /// <summary>
    /// White mates with d1d8: the rook checks along the last rank and Black's own pawns on f7, g7
    /// and h7 shut the king in.
    /// </summary>
    private const string MateInOne = "6k1/5ppp/8/8/8/8/5PPP/3R2K1 w - - 0 1";

    /// <summary>
    /// Rows with bad input end in "isready" or a search, to show that the session still works
    /// afterwards. In the illegal-move row the answer d1d8 proves that the earlier position was
    /// kept. The three unreachable FENs have Black in check with White to move, no black king, and
    /// a pawn on the first rank, for one complaint each.
    /// </summary>
    public static TheoryData<string, string[], string[], int> Exchanges => new()
    {
        { "handshake", ["uci"], ["^id name Quorve Chess$", "^id author ", "^option name Skill Level type spin default 8 min 1 max 8$", "^uciok$"], 0 },
        { "ready", ["isready"], ["^readyok$"], 0 },
        { "a move from the start", ["position startpos", "go depth 3"], ["^info depth 1 score cp -?\\d+ nodes \\d+ nps \\d+ time \\d+ pv [a-h][1-8][a-h][1-8]", "^info depth 3 ", "^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "moves after the start position", ["position startpos moves e2e4 e7e5 g1f3", "go depth 2"], ["^bestmove [a-h][5-8][a-h][1-8]$"], 0 },
        { "a mate is announced", ["ucinewgame", $"position fen {MateInOne}", "go depth 4"], ["^info depth 1 score mate 1 .* pv d1d8$", "^bestmove d1d8$"], 0 },
        { "mated: no move", ["position fen 3R2k1/5ppp/8/8/8/8/5PPP/6K1 b - - 0 1", "go depth 2"], ["^bestmove 0000$"], 0 },
        { "the clock", ["position startpos moves d2d4", "go wtime 1000 btime 1000 winc 10 binc 10 movestogo 20"], ["^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "a node budget", ["position startpos", "go nodes 500"], ["^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "a fixed time", ["position startpos", "go movetime 50"], ["^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "infinite waits for stop", ["position startpos", "go infinite", "isready", "stop"], ["^readyok$", "^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "the lowest skill level still plays legal moves", ["setoption name Skill Level value 1", $"position fen {MateInOne}", "go depth 5"], ["^bestmove [a-h][1-8][a-h][1-8]$"], 0 },
        { "unknown command", ["hello", "isready"], ["^readyok$"], 1 },
        { "position without a kind", ["position", "isready"], ["^readyok$"], 1 },
        { "a bad FEN", ["position fen 9/8/8/8/8/8/8/8 w - - 0 1", "isready"], ["^readyok$"], 1 },
        { "a FEN of a position no game reaches", ["position fen 4k3/8/8/8/8/8/8/4R1K1 w - - 0 1", "position fen 8/8/8/8/8/8/8/4K3 w - - 0 1", "position fen 4k3/8/8/8/8/8/8/P3K3 w - - 0 1", "isready"], ["^readyok$"], 3 },
        { "an illegal move leaves the position as it was", [$"position fen {MateInOne}", "position startpos moves e2e5", "go depth 3"], ["^bestmove d1d8$"], 1 },
        { "a move in the wrong form", ["position startpos moves e2-e4", "isready"], ["^readyok$"], 1 },
        { "go with a word it does not know", ["position startpos", "go sometime 5", "go depth", "go depth -3", "isready"], ["^readyok$"], 3 },
        { "skill level out of range", ["setoption name Skill Level value 9", "setoption name Skill Level value x", "setoption name Hash value 64", "setoption", "isready"], ["^readyok$"], 4 },
        { "a second go while thinking", ["position startpos", "go infinite", "go depth 1", "stop"], ["^bestmove "], 1 },
        { "blank lines and extra spaces", ["", "   ", "  isready  "], ["^readyok$"], 0 },
        { "stop with nothing to stop", ["stop", "isready"], ["^readyok$"], 0 },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Answers_the_exchange(string name, string[] sent, string[] expected, int complaints)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var session = new UciSession(output, error);

        foreach (string line in sent)
        {
            // Handle returns false only to end the session, which no line of these exchanges may
            // do, not even a malformed one.
            Assert.True(session.Handle(line), $"{name}: \"{line}\" ended the session");
        }

        Assert.True(session.WaitForSearch(TimeSpan.FromSeconds(30)), $"{name}: the search did not end");
        string[] lines = Lines(output);
        // This index only moves forward and steps past each match, so one output line cannot
        // satisfy two patterns and a line that comes too early does not count.
        int at = 0;
        foreach (string pattern in expected)
        {
            while (at < lines.Length && !Regex.IsMatch(lines[at], pattern))
            {
                at++;
            }

            Assert.True(at < lines.Length, $"{name}: no line matching {pattern} (in order) in:\n{string.Join('\n', lines)}");
            at++;
        }

        // Each complaint is one line, so the number of non-blank error lines is the number of
        // refused commands.
        Assert.True(Lines(error).Length == complaints, $"{name}: expected {complaints} complaints, got:\n{error}");
    }

    [Fact]
    public void Quit_ends_the_session_and_stops_the_search()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var session = new UciSession(output, error);

        // No position command is sent first, so the search runs from whatever position a new
        // session holds.
        session.Handle("go infinite");
        Assert.False(session.Handle("quit"));

        // Read straight after Handle returns and without WaitForSearch: quit must have stopped the
        // search and let it write its move by then, as the last line of output.
        Assert.Matches("^bestmove ", Lines(output)[^1]);
    }

    /// <summary>
    /// Trimming each entry also removes the carriage return that a Windows line ending leaves after
    /// splitting on '\n'.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
