using System.Diagnostics;
using Brakkon;

namespace Quorve.Bench.ChessGames;

/// <summary>
/// Two phones of one group that sit in one room and play one game: when each move left its sender
/// and when the other phone's controller took it, the two phones' clocks side by side, and at the end
/// whether both views hold the same moves.
/// </summary>
internal sealed class Board(ChessPhone first, ChessPhone second)
{
    /// <summary>A game one phone has ended waits this long for the other phone to end it too.</summary>
    private const double EndWaitSeconds = 10;

    private readonly GameManager m_FirstManager = first.Manager!;
    private readonly GameManager m_SecondManager = second.Manager!;
    private readonly string m_Room = first.RoomName!;
    private long m_NextClockSample;

    public ChessPhone First => first;

    public ChessPhone Second => second;

    /// <summary>A phone left the game's scene or room: nothing is left to compare.</summary>
    public bool IsBroken => first.Manager != m_FirstManager || second.Manager != m_SecondManager || first.RoomName != m_Room && !first.IsOver || second.RoomName != m_Room && !second.IsOver;

    /// <summary>Both phones ended the game, or one did and the other has not for a while.</summary>
    public bool IsOver => (first.IsOver && second.IsOver) || (first.IsOver && first.StateSeconds > EndWaitSeconds) || (second.IsOver && second.StateSeconds > EndWaitSeconds);

    public bool EndedByRules => first.State == GameManager.State.EndOfGame && second.State == GameManager.State.EndOfGame;

    /// <summary>Every move sent has reached the other controller, no slide runs, and both controllers run the same side's clock.</summary>
    public bool IsSettled =>
        first.Sends.Count == second.RemoteSeen && second.Sends.Count == first.RemoteSeen && !first.IsSliding && !second.IsSliding
        && first.ControllerToMove == second.ControllerToMove;

    public bool InStep => first.View is ChessboardUI a && second.View is ChessboardUI b && a.MoveList.SequenceEqual(b.MoveList);

    /// <summary>Right after <paramref name="phone"/>'s frame: the opponent's moves its controller took in it have arrived.</summary>
    public void AfterFrame(ChessPhone phone, long at, ChessFigures figures)
    {
        ChessPhone sender = phone == first ? second : first;
        int confirmed = phone.RemoteConfirmed;
        while (phone.RemoteSeen < confirmed)
        {
            if (phone.RemoteSeen < sender.Sends.Count)
            {
                figures.Delivered(sender.Sends[phone.RemoteSeen], at);
            }

            phone.RemoteSeen++;
        }
    }

    /// <summary>
    /// Four times a second while both play and nothing is on its way: the largest difference between
    /// the two phones' clocks of the same side, read one right after the other.
    /// </summary>
    public void SampleClocks(ChessFigures figures)
    {
        long now = Stopwatch.GetTimestamp();
        if (now < m_NextClockSample || first.State != GameManager.State.Playing || second.State != GameManager.State.Playing || !IsSettled)
        {
            return;
        }

        m_NextClockSample = now + (Stopwatch.Frequency / 4);
        float firstWhite = m_FirstManager.ClockSeconds(Color.White);
        float firstBlack = m_FirstManager.ClockSeconds(Color.Black);
        float secondWhite = m_SecondManager.ClockSeconds(Color.White);
        float secondBlack = m_SecondManager.ClockSeconds(Color.Black);
        figures.Drift(Math.Max(Math.Abs(firstWhite - secondWhite), Math.Abs(firstBlack - secondBlack)) * 1000.0);
    }

    public string Describe() =>
        $"  {first}: {string.Join(" ", first.View?.MoveList ?? [])}\n  {second}: {string.Join(" ", second.View?.MoveList ?? [])}";
}
