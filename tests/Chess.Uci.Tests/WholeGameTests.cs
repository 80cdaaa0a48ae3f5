/*
 * Starts the built console program as a separate process and lets it choose the moves of both
 * sides. After the handshake, each turn sends the game so far and a clock, reads the bestmove line
 * and plays that move on the test's own Chessboard, which judges its legality and tells when the
 * game is over. Each request is followed by a wait for its answer, so the two processes stay in
 * step.
 */
using System.Diagnostics;

namespace Brakkon.Uci.Tests;

/// <summary>A whole game through the real console program, as a chess tool would drive it: it plays both sides.</summary>
public class WholeGameTests
{
    /// <summary>
    /// Counted in half-moves. Reaching it passes the test as well, so a long game cannot keep the
    /// run going without end.
    /// </summary>
    private const int k_MaxPlies = 300;

    [Fact]
    public async Task Plays_a_whole_game_to_its_end_through_standard_input_and_output()
    {
        using var program = Start();
        var input = program.StandardInput;
        var output = program.StandardOutput;
        await input.WriteLineAsync("uci");
        await ReadUntil(output, "uciok");
        await input.WriteLineAsync("setoption name Skill Level value 6");
        await input.WriteLineAsync("ucinewgame");
        // Sent after the option and the new game, so that readyok shows the program has worked
        // through both before play begins.
        await input.WriteLineAsync("isready");
        await ReadUntil(output, "readyok");

        var board = new Chessboard();
        var moves = new List<string>();
        MoveResult result = MoveResult.None;
        // A claimable draw has to stop the loop here, because it leaves the result at None and
        // nobody in this game would claim it.
        while (result == MoveResult.None && !board.CanDrawBeClaimed && moves.Count < k_MaxPlies)
        {
            // The program is told the whole game each turn, not just the last move, so the list
            // must hold every move in the order played.
            await input.WriteLineAsync(moves.Count == 0 ? "position startpos" : $"position startpos moves {string.Join(' ', moves)}");
            await input.WriteLineAsync("go wtime 20000 btime 20000 winc 0 binc 0");
            string bestMove = (await ReadUntil(output, "bestmove "))["bestmove ".Length..];

            var move = Engine.EngineMove.Parse(bestMove);
            Assert.True(move is not null, $"\"{bestMove}\" after {string.Join(' ', moves)}");
            Assert.True(board.TryMove(move.Value.StartIdx, move.Value.TargetIdx, move.Value.Promotion, out result), $"illegal {bestMove} after {string.Join(' ', moves)}");
            moves.Add(bestMove);
        }

        await input.WriteLineAsync("quit");
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not quit");
        Assert.Equal(0, program.ExitCode);
        Assert.True(result != MoveResult.None || board.CanDrawBeClaimed || moves.Count == k_MaxPlies);
        Assert.Equal(string.Empty, await program.StandardError.ReadToEndAsync());
    }

    private static Process Start()
    {
        // The program's dll is expected beside the test assembly. Redirecting the streams requires
        // UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "Quorve.Chess.Uci.dll"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    private static async Task<string> ReadUntil(StreamReader output, string prefix)
    {
        // The 30 seconds cover the whole wait, not each line, so a program that keeps printing
        // info lines without an answer still fails. A null line means that its output has closed,
        // which leads to the exception below.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await output.ReadLineAsync(timeout.Token) is string line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }

        throw new InvalidOperationException($"the program ended before \"{prefix}\"");
    }
}
