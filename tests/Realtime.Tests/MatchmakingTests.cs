/*
 * Runs the lobby's matchmaking through raw hub connections, one for each simulated phone. Join
 * turns each attempt into a string, the room's name or the refusal code, so a whole sequence of
 * searches can be compared with one expected list. Raw opens the connections and keeps them for
 * DisposeAsync, which closes them after the test. Flag and property changes are sent without
 * waiting for a result, so the tests read the member's events until the change shows before they
 * search again.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Orleans.Core.Internal;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The lobby's search as phones run it: a random join of the mode, and when none is found a join or
/// create under a table name. The lobby hears of a table when its join returns, offers the fullest open
/// table first, and spreads searches made at once over the open tables.
/// </summary>
public sealed class MatchmakingTests(ServerFixture server) : ServiceTest(server, "k"), IAsyncLifetime
{
    /// <summary>
    /// The "no match" code as text, in the form Join returns a refusal, so the two compare
    /// directly.
    /// </summary>
    private static readonly string No = Code(ErrorCodes.NoRandomMatchFound);

    /// <summary>
    /// Each connection opened through Raw stays here until the test ends; closing one earlier would
    /// take its player out of the table and change the seat counts.
    /// </summary>
    private readonly List<RawConnection> m_Raw = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (RawConnection raw in m_Raw)
        {
            await raw.DisposeAsync();
        }
    }

    /// <summary>
    /// Boot, the empty map and the listed "BV" and "HS" make the table look like a real one, though
    /// the searches here filter on "mode" alone. "BV" and "HS" are listed without having a value.
    /// </summary>
    private static RoomOptionsDto Table(int seats, string mode = "ludo4p") => new()
    {
        MaxPlayers = seats,
        CustomProperties = new() { ["mode"] = mode, ["MO"] = mode, ["boot"] = 10, ["existingRanks"] = new Dictionary<int, int>() },
        PropertiesListedInLobby = ["mode", "boot", "MO", "BV", "HS"],
        PublishUserId = true,
    };

    private static string Code(int code) => code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Dictionary<string, object?> Mode(string mode) => new() { ["mode"] = mode };

    private async Task<RawConnection> Raw(string name)
    {
        RawConnection raw = await RawConnection.Open(Server.Address, Version, name);
        m_Raw.Add(raw);
        return raw;
    }

    /// <summary>The room a join lands in, or the code it was refused with.</summary>
    private static async Task<string> Join(RawConnection raw, string method, params object?[] args)
    {
        try
        {
            return (await raw.Hub.InvokeCoreAsync<RoomSnapshot>(method, args)).Name;
        }
        catch (HubException refused)
        {
            // The code stands between the last "HubException: " (14 characters) and the next
            // colon: "... HubException: 32705: this node holds ..." gives "32705".
            return refused.Message[(refused.Message.LastIndexOf("HubException: ", StringComparison.Ordinal) + 14)..].Split(':')[0];
        }
    }

    private static Task<string> Random(RawConnection raw, string mode, int seats) => Join(raw, "JoinRandomRoom", Mode(mode), seats);

    [Fact]
    public async Task Searches_one_after_another_fill_each_table_before_a_new_one_is_made()
    {
        var landed = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Each phone stays connected and seated, so the tables fill up as the loop goes on.
            RawConnection phone = await Raw("p" + i);
            string room = await Random(phone, "ludo4p", 4);
            landed.Add(room == No
                ? "made " + await Join(phone, "JoinOrCreateRoom", $"LUDO{100 + i}10", Table(4))
                : room);
        }

        // Phone 0 finds nothing and makes LUDO10010, and phones 1 to 3 fill its four seats. Phone
        // 4 finds no open seat and makes LUDO10410, since 100 + 4 is 104, and phones 5 to 7 fill
        // that one.
        Assert.Equal(["made LUDO10010", "LUDO10010", "LUDO10010", "LUDO10010", "made LUDO10410", "LUDO10410", "LUDO10410", "LUDO10410"], landed);
    }

    [Fact]
    public async Task A_random_join_lands_in_the_fullest_open_table_and_of_equals_in_the_oldest()
    {
        (string Name, int Seated)[] tables = [("one-of-four", 1), ("three-older", 3), ("three-newer", 3), ("two-of-four", 2)];
        // Tables are made in list order, which sets their age. The host takes the first seat, so
        // the inner loop starts at 1 and adds seated - 1 guests.
        foreach ((string name, int seated) in tables)
        {
            Assert.Equal(name, await Join(await Raw(name + "-host"), "CreateRoom", name, Table(4)));
            for (int i = 1; i < seated; i++)
            {
                Assert.Equal(name, await Join(await Raw(name + i), "JoinRoom", name));
            }
        }

        var landed = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            landed.Add(await Random(await Raw("seeker" + i), "ludo4p", 4));
        }

        // The two tables with three players fill first, the older before the newer. Then
        // two-of-four takes two seekers, going from 2 to 4, and one-of-four the last two. The
        // oldest table comes last, so age decides only between equally full ones.
        Assert.Equal(["three-older", "three-newer", "two-of-four", "two-of-four", "one-of-four", "one-of-four"], landed);
    }

    [Fact]
    public async Task A_crowd_searching_at_once_is_spread_over_the_open_tables_and_every_search_finds_a_seat()
    {
        // More open tables than one search is offered: a crowd sent down one list would run off its end.
        const int tables = LobbyGrain.Candidates + 8;
        for (int i = 0; i < tables; i++)
        {
            // Two seats with the host in one leave exactly one free seat a table, as many seats as
            // there will be seekers.
            Assert.Equal("t" + i, await Join(await Raw("host" + i), "CreateRoom", "t" + i, Table(2, "ludo2p")));
        }

        // All connections are open before the first search starts, so the searches overlap instead
        // of being spaced out by connecting.
        RawConnection[] seekers = await Task.WhenAll(Enumerable.Range(0, tables).Select(i => Raw("seeker" + i)));
        string[] landed = await Task.WhenAll(seekers.Select(s => Random(s, "ludo2p", 2)));

        // Which seeker gets which table is left open. Sorted, the results must equal the table
        // names, so each table was hit once and no search came back with a refusal code.
        Assert.Equal(Enumerable.Range(0, tables).Select(i => "t" + i).Order(), landed.Order());
        // With the last seats gone, one more search has to find nothing.
        Assert.Equal(No, await Random(await Raw("late"), "ludo2p", 2));
    }

    [Fact]
    public async Task A_search_that_fails_over_three_times_gets_every_answer_by_its_code_within_its_joins()
    {
        RawConnection host = await Raw("host");
        RawConnection guest = await Raw("guest");
        // Host and guest fill both seats of LUDO20010, so a join by that name will be refused as
        // full.
        Assert.Equal("LUDO20010", await Join(host, "JoinOrCreateRoom", "LUDO20010", Table(2)));
        Assert.Equal("LUDO20010", await Join(guest, "JoinOrCreateRoom", "LUDO20010", Table(2)));
        RawConnection closer = await Raw("closer");
        Assert.Equal("LUDO21010", await Join(closer, "JoinOrCreateRoom", "LUDO21010", Table(4)));
        // SendAsync returns once the message is sent, not when the room has acted on it. Without
        // the wait that follows, the phone could still find LUDO21010 open.
        await closer.Hub.SendAsync("SetRoomFlags", false, null);
        await WaitUntilClosed(closer);

        RawConnection phone = await Raw("phone");
        // The elements are evaluated in order and each is awaited, so this is one phone making six
        // attempts in sequence on the same connection. A refusal must leave it able to try again.
        string[] answers =
        [
            await Random(phone, "ludo4p", 4),
            await Join(phone, "JoinOrCreateRoom", "LUDO20010", Table(4)),
            await Random(phone, "ludo4p", 4),
            await Join(phone, "JoinOrCreateRoom", "LUDO21010", Table(4)),
            await Random(phone, "ludo4p", 4),
            await Join(phone, "JoinOrCreateRoom", "LUDO22010", Table(4)),
        ];

        // The searches miss because one table is full and the other closed. Joining by name then
        // tells the two apart, and the third name is unused, so that table is created.
        Assert.Equal([No, Code(ErrorCodes.GameFull), No, Code(ErrorCodes.GameClosed), No, "LUDO22010"], answers);
    }

    [Fact]
    public async Task A_table_leaves_the_search_while_full_closed_or_of_another_mode_and_comes_back_when_that_changes()
    {
        RawConnection host = await Raw("host");
        RawConnection guest = await Raw("guest");
        RawConnection seeker = await Raw("seeker");
        Assert.Equal("changing", await Join(host, "CreateRoom", "changing", Table(2, "ludo2p")));
        Assert.Equal("changing", await Join(guest, "JoinRoom", "changing"));

        // Both seats are taken, so the table is missing from the search although it is open and of
        // the right mode.
        Assert.Equal(No, await Random(seeker, "ludo2p", 2));
        // The free seat alone would bring the table back, so closing it now shows that the closed
        // flag keeps it out too.
        await guest.Hub.InvokeAsync("LeaveRoom", false);
        await host.Hub.SendAsync("SetRoomFlags", false, null);
        await WaitUntilClosed(host);
        Assert.Equal(No, await Random(seeker, "ludo2p", 2));

        await host.Hub.SendAsync("SetRoomFlags", true, null);
        await host.Hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["mode"] = "chess", ["turn"] = 1 });
        // The reopening was sent before the properties on the same connection. Waiting for the
        // properties event skips over the flags event and covers both changes.
        await NextProperties(host);
        // The old mode is tried first: this search must miss, which leaves the seeker free to take
        // the one open seat under "chess".
        Assert.Equal(No, await Random(seeker, "ludo2p", 2));
        Assert.Equal("changing", await Random(seeker, "chess", 2));
    }

    [Fact]
    public async Task A_table_that_went_away_without_a_word_to_the_lobby_leaves_it_at_the_first_search_that_finds_it_gone()
    {
        RawConnection host = await Raw("host");
        Assert.Equal("gone", await Join(host, "CreateRoom", "gone", Table(2, "ludo2p")));
        // As when its node stops: the room's grain goes, and the lobby is not told.
        await Server.Server.Grains.GetGrain<IRoomGrain>($"{Version}/gone").AsReference<IGrainManagementExtension>().DeactivateOnIdle();
        ILobbyGrain lobby = Server.Server.Grains.GetGrain<ILobbyGrain>(0);
        // The lobby still offers the table although its grain was told to go, which proves the
        // starting point of the test: a stale entry.
        Assert.Equal([$"{Version}/gone"], await lobby.FindOpen(Version, Mode("ludo2p"), 2));

        // The seeker is offered the stale entry, fails to get in and ends with "no match". That
        // failed attempt is what removes the entry, as the next line checks.
        Assert.Equal(No, await Random(await Raw("seeker"), "ludo2p", 2));
        Assert.Empty(await lobby.FindOpen(Version, Mode("ludo2p"), 2));
    }

    private static async Task WaitUntilClosed(RawConnection member)
    {
        // Reads and discards events until one reports the room closed. A flags event that leaves
        // the room open does not end the wait, and skipped events cannot be read again.
        while ((await member.NextEvent()) is not { Kind: RoomEventKind.Flags, IsOpen: false })
        {
        }
    }

    private static async Task NextProperties(RawConnection member)
    {
        // Stops at the first room property event, whatever it changed, so call it only when no
        // older one is still unread.
        while ((await member.NextEvent()).Kind != RoomEventKind.RoomProperties)
        {
        }
    }
}
