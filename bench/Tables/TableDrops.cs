using Quorve.Platform;
using Quorve.Realtime.Client;
using QuorveMenu;

namespace Quorve.Bench.Tables;

/// <summary>
/// The drops of one table's phones (<see cref="PhoneDrops"/>, one each), and the checks that every phone
/// that dropped still has its table: its seat on every board, and no pack for turns it missed while its
/// requests were lost. A run without drops has none, and every call does nothing.
/// </summary>
internal sealed class TableDrops
{
    private readonly PhoneDrops[] m_Phones;

    public TableDrops(string address, string table, int seats, double perMinute, int seed)
    {
        m_Phones = perMinute > 0
            ? [.. Enumerable.Range(0, seats).Select(i => new PhoneDrops(address, $"{table}-{i}", perMinute, (seed * 31) + i))]
            : [];
    }

    public IReadOnlyList<PhoneDrops> Phones => m_Phones;

    public bool Any => m_Phones.Length > 0;

    /// <summary>A phone cut and not yet back has not taken what the others did meanwhile.</summary>
    public bool AnyAway => m_Phones.Any(d => d.Away);

    /// <summary>Where phone <paramref name="i"/> reaches the service: through its relay, or straight to <paramref name="address"/>.</summary>
    public string AddressOf(int i, string address) => Any ? m_Phones[i].Address : address;

    /// <summary>The phone's client tells its drops what became of them; its log goes with a loss.</summary>
    public void Attach(int i, Runtime phone, SignalRMultiplayerClient client)
    {
        if (Any)
        {
            m_Phones[i].Log = phone.Log;
            client.AddCallbackTarget(m_Phones[i]);
        }
    }

    /// <summary>After phone <paramref name="i"/>'s frame: its drop when one is due, what its table counted against it, its rejoins into the figures.</summary>
    public void AfterFrame(int i, SignalRMultiplayerClient client, LudoRelayTable? table, bool acting, TableFigures figures)
    {
        if (!Any)
        {
            return;
        }

        PhoneDrops drops = m_Phones[i];
        drops.AfterFrame(client, acting && table is { IsGameOver: false }, table?.isRoundInProgress == true);
        if (table is { hasMissedOnce: true })
        {
            drops.MissedATurn(client.IsReconnecting);
        }

        if (table is { localHasPacked: true })
        {
            // Caught as it happens, with the log lines that led to it: a seat packed for missed turns.
            drops.SeatGone("packed for missing its turns");
        }

        drops.Report(figures);
    }

    public void Seated() => Array.ForEach(m_Phones, d => d.Seated());

    public void Leaving() => Array.ForEach(m_Phones, d => d.Leaving());

    /// <summary>
    /// Every phone of a table in play still has its seat on every phone that has the table, itself
    /// included; one that has not lost its table. Asked as a game ends and once play has stopped.
    /// </summary>
    public void CheckSeats(IReadOnlyList<SignalRMultiplayerClient> clients, IReadOnlyList<LudoRelayTable?> tables, string room)
    {
        for (int i = 0; i < m_Phones.Length; i++)
        {
            if (clients[i].LocalPlayer?.ActorNumber is not int actor)
            {
                m_Phones[i].SeatGone("in no room");
                continue;
            }

            // A phone with no table at all has lost its own; it says nothing of the others' seats.
            int[] without = [.. Enumerable.Range(0, tables.Count).Where(j => tables[j] is LudoRelayTable table && !table.seatedPlayers.ContainsKey(actor))];
            if (without.Length > 0 || tables[i] is null)
            {
                m_Phones[i].SeatGone(without.Length > 0 ? $"actor {actor} not seated on phone {string.Join(",", without)} of {room}" : $"no table on this phone, in room {clients[i].CurrentRoom?.Name}");
            }
        }
    }
}
