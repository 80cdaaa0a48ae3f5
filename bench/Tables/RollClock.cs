using System.Diagnostics;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Bench.Tables;

/// <summary>
/// Times one phone's taps of the die: from the bench's tap until the room's number has come to the
/// phone's table (it holds the roll, <c>alreadyRolled</c> with <c>localRolledNumber</c> set). It
/// listens to the client behind the table, so it sees the roll the moment the table has taken it: in
/// the same frame the turn may already move on (a roll no piece can move with uses the turn, and any
/// phone may then hand it on), which a look after the frame would take for a number that never came.
/// </summary>
internal sealed class RollClock(Runtime phone, IMultiplayerClient client) : IMultiplayerCallbacks
{
    // A load process says what the first few phones whose tap went unanswered saw.
    private const int UnansweredShown = 3;
    private static int s_UnansweredShown;

    private long m_TappedAt;
    private TableFigures? m_Figures;

    private LudoRelayTable? Table => phone.Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>();

    /// <summary>A new game: no tap waits.</summary>
    public void Reset() => m_TappedAt = 0;

    /// <summary>The bench tapped the die; it counts when the table asked the dice.</summary>
    public void Tapped(LudoRelayTable table) => m_TappedAt = table.RollAsked ? Stopwatch.GetTimestamp() : 0;

    /// <summary>
    /// After each of the phone's frames in a game: this listener goes behind the table again (a new
    /// table adds itself at its start), and a tap whose die stopped without the number counts apart.
    /// </summary>
    public void AfterFrame(TableFigures figures)
    {
        m_Figures = figures;
        client.RemoveCallbackTarget(this);
        client.AddCallbackTarget(this);
        if (m_TappedAt != 0 && Table is LudoRelayTable table && !table.RollAsked)
        {
            figures.RollUnanswered(m_TappedAt);
            m_TappedAt = 0;
            if (Interlocked.Increment(ref s_UnansweredShown) <= UnansweredShown)
            {
                Console.Error.WriteLine($"(a tap on {client.NickName} whose number never came; its last log lines:\n    " + string.Join("\n    ", phone.Log.Lines.TakeLast(12)) + ")");
            }
        }
    }

    void IMultiplayerCallbacks.OnDiceRolled(DiceRoll roll)
    {
        if (m_TappedAt != 0 && roll.Actor == client.LocalPlayer?.ActorNumber && Table is LudoRelayTable table && table.alreadyRolled && table.localRolledNumber > 0)
        {
            m_Figures?.Rolled(m_TappedAt, Stopwatch.GetTimestamp());
            m_TappedAt = 0;
        }
    }
}
