/*
 * Plays one client of the matchmaking bench over a SignalR connection to the rooms hub.
 * ConnectAsync must finish before SearchAsync, which uses the connection without checking it. A
 * search sends its joins through TryJoin, which turns a refusal into null, and Sit stores the
 * table that was won. The results are left in properties for the bench to read once the search has
 * ended, and the connection stays open until disposal.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorve.Realtime.Contracts;

namespace Quorve.Bench.Matchmaking;

/// <summary>
/// One phone searching a public Ludo table as the lobby does: a random join of its mode, and on failure a
/// join or create under "LUDO" + 100..299 + "10"; a join or create that fails (the name is a full or closed
/// table) starts over, at most three join or creates in all.
/// </summary>
internal sealed class Seeker(int seats, Random random) : IAsyncDisposable
{
    private const int MaxJoinOrCreates = 3;

    private HubConnection? m_Hub;

    /// <summary>The table it sits at, or null when it gave up.</summary>
    public string? Table { get; private set; }

    public bool Created { get; private set; }

    /// <summary>
    /// Counts attempts, refused ones included: a search that gives up has made 3 random joins and 3
    /// join or creates, so 6.
    /// </summary>
    public int Joins { get; private set; }

    /// <summary>
    /// Set when the search ends, seated or not, so searches that gave up count in the percentiles
    /// too.
    /// </summary>
    public double Milliseconds { get; private set; }

    public string Mode => seats switch { 2 => "ludo2p", 6 => "ludo6p", _ => "ludo4p" };

    public async Task ConnectAsync(string address, string version)
    {
        m_Hub = new HubConnectionBuilder()
            .WithUrl(address.TrimEnd('/') + HubNames.RoomsPath, o =>
            {
                // SignalR allows skipping negotiation only when WebSockets is the sole transport,
                // so these two settings belong together.
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();
        await m_Hub.StartAsync();
        await m_Hub.InvokeAsync<HelloReply>("Hello", "quorve", version, "p", null);
    }

    public async Task SearchAsync()
    {
        var watch = Stopwatch.StartNew();
        // The header has no increment: only a failed random join raises the count, just before its
        // join or create.
        for (int made = 0; made < MaxJoinOrCreates && Table is null;)
        {
            if (await TryJoin("JoinRandomRoom", new Dictionary<string, object?> { ["mode"] = Mode }, seats) is RoomSnapshot found)
            {
                Sit(found, created: false);
                break;
            }

            made++;
            // Next excludes its upper bound, so the number is 100 to 299; 137 gives "LUDO13710".
            string name = $"LUDO{random.Next(100, 300)}10";
            if (await TryJoin("JoinOrCreateRoom", name, Options()) is RoomSnapshot table)
            {
                // The call may also join an existing table, so a snapshot with one player marks
                // the maker.
                Sit(table, created: table.Players.Length == 1);
            }
        }

        Milliseconds = watch.Elapsed.TotalMilliseconds;
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Hub is not null)
        {
            await m_Hub.DisposeAsync();
        }
    }

    private void Sit(RoomSnapshot room, bool created)
    {
        Table = room.Name;
        Created = created;
    }

    private async Task<RoomSnapshot?> TryJoin(string method, params object?[] args)
    {
        Joins++;
        try
        {
            return await m_Hub!.InvokeCoreAsync<RoomSnapshot>(method, args);
        }
        catch (HubException)
        {
            // Only an error reported by the hub becomes null; other exceptions, such as a lost
            // connection, leave SearchAsync before Milliseconds is set.
            return null;
        }
    }

    private RoomOptionsDto Options() => new()
    {
        MaxPlayers = seats,
        CustomProperties = new()
        {
            ["mode"] = Mode,
            ["MO"] = Mode,
            ["boot"] = 10,
            ["roundInProgressHash"] = false,
            ["roundNumber"] = 0,
            ["currentlyPlayingNumberHash"] = 0,
            ["existingRanks"] = new Dictionary<int, int>(),
            ["playerBalances"] = new Dictionary<int, int>(),
            ["roomChaalAmount"] = 0,
            ["HS"] = "p",
        },
        PropertiesListedInLobby = ["mode", "boot", "MO", "BV", "HS"],
        PublishUserId = true,
    };
}
