/*
 * Reads UCI commands line by line on the caller's thread and runs at most one search at a time as
 * a background task. Run passes each line to Handle, which answers at once, changes the session's
 * state or starts a search through Go. The position, the level and the task are fields that only
 * the command thread replaces; a search works from what Go captured. Whatever replaces the
 * position or resets the engine first calls StopSearch, which returns only after the search has
 * written its bestmove.
 */
using System.Globalization;
using Brakkon.Engine;

namespace Brakkon.Uci;

/// <summary>
/// One conversation in the UCI protocol. Commands are handled in order as they come; a search runs
/// on a thread of its own so "stop", "isready" and "quit" are heard while it thinks. A malformed
/// command changes nothing and is answered by one line on the error writer.
/// </summary>
internal sealed class UciSession
{
    public const string EngineName = "Quorve Chess";

    private readonly TextWriter m_Out;
    private readonly TextWriter m_Error;
    /// <summary>
    /// Shared by both writers, since the search task reports progress while the command thread
    /// answers.
    /// </summary>
    private readonly object m_WriteLock = new();
    private readonly ChessEngine m_Engine = new();
    private EnginePosition m_Position = EnginePosition.Start();
    private EngineLevel m_Level = EngineLevel.Full;
    private CancellationTokenSource? m_Cancel;
    /// <summary>
    /// Starts out completed, so that Go and StopSearch need no special case before the first
    /// search.
    /// </summary>
    private Task m_Search = Task.CompletedTask;

    public UciSession(TextWriter output, TextWriter error)
    {
        m_Out = output;
        m_Error = error;
    }

    /// <summary>Reads commands until "quit" or the end of the input, then stops any search.</summary>
    public void Run(TextReader input)
    {
        while (input.ReadLine() is string line)
        {
            if (!Handle(line))
            {
                break;
            }
        }

        // Needed when the input ends without "quit"; after "quit" it finds nothing left to stop
        // and returns at once.
        StopSearch();
    }

    /// <summary>Handles one line; false once the line was "quit".</summary>
    public bool Handle(string line)
    {
        // A null separator splits at any white space, so tabs and repeated blanks do no harm and a
        // blank line gives no words.
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return true;
        }

        switch (words[0])
        {
            case "uci":
                // The bounds offered here are the constants SetOption checks against, so the two
                // cannot drift apart. "uciok" has to come last, as it ends the list.
                WriteLines($"id name {EngineName}", "id author the Quorve developers",
                    $"option name Skill Level type spin default {EngineLevel.Highest} min {EngineLevel.Lowest} max {EngineLevel.Highest}", "uciok");
                break;
            case "isready":
                WriteLines("readyok");
                break;
            case "ucinewgame":
                // The search uses the same engine object, so it must be over before NewGame resets
                // it.
                StopSearch();
                m_Engine.NewGame();
                m_Position = EnginePosition.Start();
                break;
            case "setoption":
                SetOption(words);
                break;
            case "position":
                StopSearch();
                SetPosition(words);
                break;
            case "go":
                Go(words);
                break;
            case "stop":
                StopSearch();
                break;
            case "quit":
                StopSearch();
                return false;
            case "debug" or "register" or "ponderhit":
                // Understood and of no use to us.
                break;
            default:
                Complain($"unknown command \"{words[0]}\"");
                break;
        }

        return true;
    }

    /// <summary>Waits for the running search to answer; for callers that need its bestmove first.</summary>
    public bool WaitForSearch(TimeSpan timeout) => m_Search.Wait(timeout);

    private void SetOption(string[] words)
    {
        // setoption name <id words…> [value <words…>]
        int valueAt = Array.IndexOf(words, "value");
        if (words.Length < 3 || words[1] != "name")
        {
            Complain("setoption: expected \"setoption name <id> [value <x>]\"");
            return;
        }

        // Option names may hold blanks. In "setoption name Skill Level value 5" the word "value"
        // is at 4, so words 2 and 3 make the name and the rest is the value.
        string name = string.Join(' ', words[2..(valueAt < 0 ? words.Length : valueAt)]);
        string? value = valueAt < 0 ? null : string.Join(' ', words[(valueAt + 1)..]);
        if (!name.Equals("Skill Level", StringComparison.OrdinalIgnoreCase))
        {
            Complain($"setoption: no option \"{name}\"");
            return;
        }

        // NumberStyles.None admits digits only, so "+5" and "-1" fail; a missing value is null and
        // fails as well.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level is < EngineLevel.Lowest or > EngineLevel.Highest)
        {
            Complain($"setoption: Skill Level takes {EngineLevel.Lowest} to {EngineLevel.Highest}, not \"{value}\"");
            return;
        }

        // A running search keeps the level it was started with; the new one counts from the next
        // "go".
        m_Level = EngineLevel.Of(level);
    }

    private void SetPosition(string[] words)
    {
        // position startpos|fen <six fields> [moves <m1> <m2> …]
        int movesAt = Array.IndexOf(words, "moves");
        // The end of the part that describes the position. For "position startpos moves e2e4" it
        // is 2 and the moves start at 3; without "moves" it is the word count, and the loop below
        // does not run.
        int end = movesAt < 0 ? words.Length : movesAt;
        EnginePosition position;
        if (words.Length >= 2 && words[1] == "startpos" && end == 2)
        {
            position = EnginePosition.Start();
        }
        else if (words.Length >= 4 && words[1] == "fen" && end <= 8)
        {
            try
            {
                position = EnginePosition.FromFen(string.Join(' ', words[2..end]));
            }
            catch (FormatException e)
            {
                Complain($"position: {e.Message}");
                return;
            }
        }
        else
        {
            Complain("position: expected \"position startpos|fen <fen> [moves …]\"");
            return;
        }

        // The moves are played on the local position. The field is set only after the last one
        // succeeds, so an illegal third move does not leave the first two behind.
        for (int i = end + 1; i < words.Length; i++)
        {
            if (EngineMove.Parse(words[i]) is not EngineMove move || !position.TryPlay(move))
            {
                Complain($"position: \"{words[i]}\" is not a legal move there; the position stays as it was");
                return;
            }
        }

        m_Position = position;
    }

    private void Go(string[] words)
    {
        // A "go infinite" that has finished thinking still counts as running here, because its
        // task waits for "stop".
        if (!m_Search.IsCompleted)
        {
            Complain("go: already thinking; send \"stop\" first");
            return;
        }

        if (GoCommand.Parse(words[1..], out string? error) is not GoCommand go)
        {
            Complain(error!);
            return;
        }

        // Copied to locals so that the task does not read fields the command thread may replace
        // meanwhile.
        var position = m_Position;
        var level = m_Level;
        var limits = go.ToLimits(position.SideToMove);
        var cancel = new CancellationTokenSource();
        m_Cancel = cancel;
        m_Search = Task.Run(() =>
        {
            var result = m_Engine.Play(position, level, limits, cancel.Token, WriteInfo);
            if (go.Infinite)
            {
                // The protocol wants no answer to "go infinite" before "stop".
                cancel.Token.WaitHandle.WaitOne();
            }

            // "0000" is the protocol's null move, sent when the result holds no move.
            WriteLines($"bestmove {result.BestMove?.ToString() ?? "0000"}");
        });
    }

    private void StopSearch()
    {
        // The order matters: cancelling lets the task finish, and the source is disposed only
        // after the wait, because the task may use its token until then. With no search running
        // this does nothing, so it may be called repeatedly.
        m_Cancel?.Cancel();
        m_Search.Wait();
        m_Cancel?.Dispose();
        m_Cancel = null;
    }

    private void WriteInfo(SearchInfo info)
    {
        long millis = (long)info.Elapsed.TotalMilliseconds;
        string pv = string.Join(' ', info.PrincipalVariation);
        // The invariant culture keeps the numbers in the same form whatever the machine's regional
        // settings.
        WriteLines(string.Create(CultureInfo.InvariantCulture, $"info depth {info.Depth} score {info.Score} nodes {info.Nodes} nps {info.NodesPerSecond} time {millis} pv {pv}"));
    }

    private void WriteLines(params string[] lines)
    {
        // The lock covers the whole group, so an info line from the search cannot fall between the
        // lines of the "uci" answer. Flushing at the end keeps a reply from sitting in a buffer
        // while the other program waits for it.
        lock (m_WriteLock)
        {
            foreach (string line in lines)
            {
                m_Out.WriteLine(line);
            }

            m_Out.Flush();
        }
    }

    private void Complain(string message)
    {
        // Takes the same lock as WriteLines, so lines stay whole even if both writers lead to one
        // stream.
        lock (m_WriteLock)
        {
            m_Error.WriteLine(message);
            m_Error.Flush();
        }
    }
}
