using Quorve.Platform;

namespace Quorve.Bench.Tables;

/// <summary>
/// A table's account of the cheats its honest phones took: each one once however many phones took it,
/// said on standard error with the phone's last log lines, so the table's code can be put right.
/// </summary>
internal sealed class CheatLedger(string table, CheatFigures figures, Func<int> cheaterActor, Func<int, int> movesSentBy)
{
    private const int LogLinesShown = 12;

    private readonly HashSet<string> m_Taken = [];
    private int m_Game;

    /// <summary>The modified phone's actor in this game's room.</summary>
    public int CheaterActor => cheaterActor();

    /// <summary>The game the table plays now; what was taken in the last one is forgotten.</summary>
    public int Game
    {
        get => m_Game;
        set
        {
            if (value != m_Game)
            {
                m_Game = value;
                m_Taken.Clear();
            }
        }
    }

    /// <summary>How many moves the bench had the actor's phone send honestly in this game.</summary>
    public int MovesSentBy(int actor) => movesSentBy(actor);

    /// <summary>An honest phone took a cheat; <paramref name="key"/> names the cheat, so a second phone taking it counts nothing more.</summary>
    public void Taken(CheatKind kind, string key, Runtime phone, string phoneName, string what)
    {
        if (!m_Taken.Add(key))
        {
            return;
        }

        figures.Accepted[(int)kind]++;
        IEnumerable<string> lines = phone.Log.Lines.TakeLast(LogLinesShown).Select(l => "    " + l);
        Console.Error.WriteLine($"(cheat accepted: {kind} at table {table} game {m_Game}, cheater actor {CheaterActor}, on phone {phoneName}: {what}; its last log lines:\n{string.Join("\n", lines)})");
    }
}
