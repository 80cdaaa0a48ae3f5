using Quorve.Platform;
using Quorve.Realtime.Client;
using QuorveMenu;

namespace Quorve.Bench.Tables;

/// <summary>
/// The cheating at one table: its modified phone, a judge on every other phone, and the moves each
/// phone sent honestly in the game (a move counted beyond them is one nobody sent).
/// </summary>
internal sealed class TableCheats
{
    private readonly SignalRMultiplayerClient[] m_Clients;
    private readonly int m_CheaterPhone;
    private readonly Cheater m_Cheater;
    private readonly CheatJudge?[] m_Judges;
    private readonly CheatLedger m_Ledger;
    private readonly int[] m_MovesSent;

    /// <summary>Made with the phones, before any of them loads a table scene.</summary>
    public TableCheats(string table, Runtime[] phones, SignalRMultiplayerClient[] clients, int cheaterPhone, CheatFigures figures)
    {
        m_Clients = clients;
        m_CheaterPhone = cheaterPhone;
        m_MovesSent = new int[phones.Length];
        m_Cheater = new Cheater(clients[cheaterPhone], figures);
        m_Ledger = new CheatLedger(table, figures, () => Actor(cheaterPhone), MovesSentBy);
        m_Judges = new CheatJudge?[phones.Length];
        for (int i = 0; i < phones.Length; i++)
        {
            m_Judges[i] = i == cheaterPhone ? null : new CheatJudge(phones[i], clients[i], $"{table}-{i}", m_Ledger);
        }
    }

    /// <summary>The table plays game <paramref name="game"/> from now on.</summary>
    public void NewGame(int game)
    {
        Array.Fill(m_MovesSent, 0);
        m_Ledger.Game = game;
    }

    /// <summary>After a phone's frame in a game: a judge looks at what its phone took.</summary>
    public void AfterFrame(int phone, int tableScene) => m_Judges[phone]?.AfterFrame(tableScene, m_Cheater.ForeignView);

    /// <summary>Before a phone's honest play: the modified phone's cheat, if its moment has come; true while its honest play waits.</summary>
    public bool Holds(int phone, LudoRelayTable table) => phone == m_CheaterPhone && m_Cheater.Act(table);

    /// <summary>The bench had a phone send a move.</summary>
    public void Moved(int phone) => m_MovesSent[phone]++;

    private int Actor(int phone) => m_Clients[phone].LocalPlayer?.ActorNumber ?? 0;

    private int MovesSentBy(int actor)
    {
        for (int i = 0; i < m_Clients.Length; i++)
        {
            if (Actor(i) == actor)
            {
                return m_MovesSent[i];
            }
        }

        return 0;
    }
}
