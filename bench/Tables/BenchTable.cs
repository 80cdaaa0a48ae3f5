using System.Diagnostics;
using System.Globalization;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Realtime.Client;
using QuorveMenu;

namespace Quorve.Bench.Tables;

/// <summary>
/// One table of the bench: a phone per seat, each a headless runtime with the real table scene and
/// client, that plays by itself — it taps the die when its turn comes, waits for the room's number
/// and moves a random legal piece. One phone of a table may be a modified app that cheats between its
/// honest plays (<see cref="Cheater"/>); the others are then watched for any cheat they take
/// (<see cref="CheatJudge"/>). Game after game: when every phone has its result and has checked the
/// game's dice, the table leaves its room and meets in a new one.
/// </summary>
internal sealed class BenchTable
{
    // How long a finished game's dice checks are waited for: the master reveals the seed as its game
    // ends, and it reaches every phone in milliseconds.
    private const double DiceCheckSeconds = 10;

    private readonly string m_Name;
    private readonly int m_Seats;
    private readonly Runtime[] m_Phones;
    private readonly SignalRMultiplayerClient[] m_Clients;
    private readonly Random m_Random;
    private readonly int[] m_Seen;
    // Each move of the game on its way: when and by which phone it was sent, and how many of the
    // other phones have started it.
    private readonly Dictionary<int, (long Sent, int Sender, int Started)> m_Moves = [];

    // Each phone's taps of the die, until the room's number comes.
    private readonly RollClock[] m_Rolls;

    // Null at an honest table.
    private readonly TableCheats? m_Cheating;

    // Each phone's network drops; none when the run drops none.
    private readonly TableDrops m_Drops;

    private Stage m_Stage;
    private int m_Game;
    private long m_StageSince;

    // When every phone had its result: the dice checks are waited for from then.
    private long m_OverSince;

    // Once play has stopped: each phone's moves and whether the table was at rest when it was first
    // looked at, and whether it has come to rest since. Written by the table's worker, read by the
    // process's main thread.
    private int[]? m_MovesAtStop;
    private bool m_RestlessAtStop;
    private bool m_WaitedForAMove;
    private volatile bool m_AtRest;

    public BenchTable(string address, int seats, string name, int seed, int cheaterPhone, double dropsPerMinute)
    {
        m_Name = name;
        m_Seats = seats;
        m_Random = new Random(seed);
        m_Phones = new Runtime[seats];
        m_Clients = new SignalRMultiplayerClient[seats];
        m_Seen = new int[seats];
        m_Rolls = new RollClock[seats];
        m_Drops = new TableDrops(address, name, seats, dropsPerMinute, seed);
        for (int i = 0; i < seats; i++)
        {
            (m_Phones[i], m_Clients[i]) = BenchPhones.Create(m_Drops.AddressOf(i, address), $"{name}-{i}", seed + i, modified: i == cheaterPhone);
            m_Rolls[i] = new RollClock(m_Phones[i], m_Clients[i]);
            m_Drops.Attach(i, m_Phones[i], m_Clients[i]);
        }

        m_Cheating = cheaterPhone >= 0 ? new TableCheats(name, m_Phones, m_Clients, cheaterPhone, Cheats) : null;
    }

    /// <summary>The cheats of this table's modified phone, tried and taken; all zero at an honest table.</summary>
    public CheatFigures Cheats { get; } = new();

    /// <summary>Each phone's drops and what came of them; empty when the run drops none.</summary>
    public IReadOnlyList<PhoneDrops> Drops => m_Drops.Phones;

    private enum Stage
    {
        Connecting,
        Creating,
        Joining,
        Loading,
        Playing,
        Leaving,
    }

    public bool IsPlaying => m_Stage == Stage.Playing;

    /// <summary>
    /// Play has stopped and nothing of this game moves any more: every phone's board has taken the same
    /// moves and none waits for one (its own on its way back from the service, or another's replay).
    /// A table that is not playing has no board to wait for.
    /// </summary>
    public bool AtRest => m_Stage != Stage.Playing || (m_AtRest && !AnyAway);

    /// <summary>When play stopped, a piece still moved, a replay waited or a move was on its way: the comparison waited.</summary>
    public bool WaitedForRest => m_RestlessAtStop;

    /// <summary>A phone's board took a move after play had stopped: the comparison waited for a move on its way.</summary>
    public bool WaitedForAMove => m_WaitedForAMove;

    /// <summary>When play stopped, some phones' boards had taken a move that others had not yet.</summary>
    public bool ApartWhenStopped => m_MovesAtStop is int[] counts && counts.Distinct().Count() > 1;

    /// <summary>Where the table is and for how long, for a table that does not get on.</summary>
    public string State => $"{m_Name} {m_Stage} for {Stopwatch.GetElapsedTime(m_StageSince).TotalSeconds:F0} s";

    private bool AnyAway => m_Drops.AnyAway;

    private int Scene => m_Seats switch { 2 => OnlineTableScene.Ludo2pNumber, 4 => OnlineTableScene.Ludo4pNumber, _ => OnlineTableScene.Ludo6pNumber };

    private string RoomName => $"{m_Name}-{m_Game.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>One frame of every phone, then this table's next step; <paramref name="acting"/> lets the phones play.</summary>
    public void Tick(double frame, bool acting, TableFigures figures)
    {
        if (!acting && m_Stage == Stage.Playing && m_MovesAtStop is null)
        {
            m_MovesAtStop = MovesByPhone();
            m_RestlessAtStop = !Resting();
        }

        for (int i = 0; i < m_Seats; i++)
        {
            m_Phones[i].Tick(frame);
            m_Drops.AfterFrame(i, m_Clients[i], m_Stage == Stage.Playing ? Table(m_Phones[i]) : null, acting, figures);
            if (m_Stage == Stage.Playing)
            {
                Observe(i, figures);
                m_Rolls[i].AfterFrame(figures);
                m_Cheating?.AfterFrame(i, Scene);
                if (acting)
                {
                    Play(i, figures);
                }
            }
        }

        Advance(figures);
        if (!acting)
        {
            WatchForRest();
        }
    }

    // Phones tick one after another and a move reaches each of them at its own moment, so equal counts
    // at some instant say nothing of a move still on its way; only a phone's own view does. Once no
    // phone plays, a table that is at rest stays at rest: no move starts without the bench's tap.
    private void WatchForRest()
    {
        if (m_Stage == Stage.Playing && !m_AtRest && m_MovesAtStop is int[] atStop && Resting())
        {
            m_WaitedForAMove = !atStop.SequenceEqual(MovesByPhone());
            m_AtRest = true;
        }
    }

    private bool Resting() => Settled && !AnyAway && Compared.All(p => Table(p) is LudoRelayTable table && !table.IsBusy);

    /// <summary>The boards by absolute seat on every phone are the same; asked once the table is at rest.</summary>
    public bool? InStep()
    {
        if (m_Stage != Stage.Playing)
        {
            return null;
        }

        if (!Settled)
        {
            return false;
        }

        return Compared.Select(Board).Distinct().Count() == 1;
    }

    /// <summary>Each phone's board and the messages it refused, for a table whose phones came apart.</summary>
    public string Describe() => string.Join("\n", m_Phones.Select((p, i) => $"  phone {i} seat {Table(p)?.localPlayerNumber} moves {Table(p)?.Referee.MovesPlayed} busy {Table(p)?.IsBusy}: {(Table(p) is null ? "-" : Board(p))} :: "
        + string.Join(" / ", p.Log.Lines.Where(l => l.StartsWith("ignored", StringComparison.Ordinal) || l.Contains("passing it on", StringComparison.Ordinal) || l.Contains("does not allow", StringComparison.Ordinal)).TakeLast(6))));

    private bool Settled => m_Stage != Stage.Playing || Compared.Select(p => Table(p)?.Referee.MovesPlayed ?? -1).Distinct().Count() == 1;

    // The phones whose boards are compared: every one; with drops, those still at the table, as a phone
    // that lost its table counts as a lost seat and has no board to compare.
    private IEnumerable<Runtime> Compared => !m_Drops.Any ? m_Phones : m_Phones.Where(p => Table(p) is not null);

    private int[] MovesByPhone() => [.. m_Phones.Select(p => Table(p)?.Referee.MovesPlayed ?? -1)];

    private static LudoRelayTable? Table(Runtime phone) => phone.Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>();

    /// <summary>Every seat's pieces on this phone's board, by seat index, so phones of different seats compare.</summary>
    private string Board(Runtime phone)
    {
        LudoRelayTable table = Table(phone)!;
        return string.Join("|", Enumerable.Range(0, m_Seats).Select(seat =>
            string.Join(",", table.Referee.Position.PiecesOf(table.Variant.PositionOf(seat, table.localPlayerNumber))
                .Select(p => p.IsOpen ? p.Position.ToString(CultureInfo.InvariantCulture) : "b"))));
    }

    // A move has started on a phone when that phone's board has taken it: the sender's own board too
    // takes it only when it comes back, so the sender is left out.
    private void Observe(int phone, TableFigures figures)
    {
        if (Table(m_Phones[phone]) is not LudoRelayTable table)
        {
            return;
        }

        for (int move = m_Seen[phone] + 1; move <= table.Referee.MovesPlayed; move++)
        {
            if (m_Moves.TryGetValue(move, out var sent) && sent.Sender != phone)
            {
                m_Moves[move] = sent with { Started = sent.Started + 1 };
                if (sent.Started + 1 == m_Seats - 1)
                {
                    figures.Replayed(sent.Sent, Stopwatch.GetTimestamp());
                    m_Moves.Remove(move);
                }
            }
        }

        m_Seen[phone] = table.Referee.MovesPlayed;
    }

    private void Play(int phone, TableFigures figures)
    {
        if (Table(m_Phones[phone]) is not LudoRelayTable table || m_Cheating?.Holds(phone, table) == true)
        {
            return;
        }

        // While the client knows its connection is down, the app covers the table ("Connection lost —
        // reconnecting…") and nobody taps it; before it knows, a tap goes as a player's would.
        if (table.IsBusy || !table.isLocalTurn || table.IsGameOver || m_Clients[phone].IsReconnecting)
        {
            return;
        }

        if (!table.alreadyRolled)
        {
            // One tap a roll: the die spins until the room's number comes back, and a tap meanwhile is no roll.
            if (!table.RollAsked)
            {
                table.DiceRoll();
                m_Rolls[phone].Tapped(table);
            }

            return;
        }

        if (table.localRolledNumber > 0)
        {
            IReadOnlyList<QuorveMenu.Rules.LudoMove> legal = table.Referee.Position.LegalMoves(0, table.localRolledNumber);
            if (legal.Count > 0)
            {
                LudoPiece piece = table.localPieces[legal[m_Random.Next(legal.Count)].Piece].GetComponent<LudoPiece>()!;
                piece.MoveLocalPiece();
                if (piece.executedOnce)
                {
                    long now = Stopwatch.GetTimestamp();
                    m_Moves[m_Seen.Max() + 1] = (now, phone, 0);
                    m_Cheating?.Moved(phone);
                    figures.Moved(now);
                }
            }
        }
    }

    private void Advance(TableFigures figures)
    {
        switch (m_Stage)
        {
            case Stage.Connecting when m_Clients.All(c => c.IsConnectedAndReady):
            case Stage.Leaving when m_Clients.All(c => c.IsConnectedAndReady && !c.InRoom):
                foreach (SignalRMultiplayerClient client in m_Clients)
                {
                    client.SetLocalPlayerProperties(BenchPhones.Seat(m_Random.Next(25)));
                }

                m_Drops.Seated();

                m_Game++;
                m_Clients[0].CreateRoom(RoomName, BenchPhones.Room(m_Seats, m_Name));
                Enter(Stage.Creating);
                break;
            case Stage.Creating when m_Clients[0].InRoom:
                // The others join once the room exists: a join that races its creation is refused.
                foreach (SignalRMultiplayerClient client in m_Clients.Skip(1))
                {
                    client.JoinRoom(RoomName);
                }

                Enter(Stage.Joining);
                break;
            case Stage.Joining when m_Clients.All(c => c.InRoom) && m_Clients[0].CurrentRoom?.PlayerCount == m_Seats:
                // Closed before the game, as the menu closes a full table: only then does the room hold a dropped seat.
                m_Clients[0].CurrentRoom!.SetFlags(isOpen: false, isVisible: null);
                m_Clients[0].LoadLevel(Scene);
                Enter(Stage.Loading);
                break;
            case Stage.Loading when m_Phones.All(p => p.Scene.Number == Scene):
                Array.Fill(m_Seen, 0);
                Array.ForEach(m_Rolls, r => r.Reset());
                m_OverSince = 0;
                m_Cheating?.NewGame(m_Game);
                m_Moves.Clear();
                m_MovesAtStop = null;
                m_RestlessAtStop = false;
                m_WaitedForAMove = false;
                m_AtRest = false;
                Enter(Stage.Playing);
                break;
            case Stage.Playing when m_Phones.All(p => Table(p)?.IsGameOver == true) && Settled && !AnyAway:
                Finish(figures);
                break;
        }
    }

    /// <summary>Every phone has its result: once each has checked the game's dice (or they were waited for long enough), the game counts and the table leaves.</summary>
    private void Finish(TableFigures figures)
    {
        m_OverSince = m_OverSince == 0 ? Stopwatch.GetTimestamp() : m_OverSince;
        DiceRoundCheck?[] checks = [.. m_Phones.Select(p => Table(p)?.DiceCheck)];
        if (checks.Any(c => c is null) && Stopwatch.GetElapsedTime(m_OverSince).TotalSeconds < DiceCheckSeconds)
        {
            return;
        }

        bool inStep = InStep() == true;
        int mismatched = checks.Count(c => c is { AllMatch: false });
        figures.GameOver(inStep, checks.Count(c => c is { AllMatch: true }), mismatched, checks.Count(c => c is null));
        if (!inStep)
        {
            Console.Error.WriteLine("(a game ended with its phones apart:\n" + Describe() + ")");
        }

        if (mismatched > 0 || checks.Any(c => c is null))
        {
            Console.Error.WriteLine($"(a game's dice did not check out on every phone of {RoomName}: " + string.Join("; ", checks.Select((c, i) => $"phone {i} " + (c is null ? "no check" : LudoRelayTable.DiceCheckText(c)))) + ")");
        }

        CheckSeats();
        m_Drops.Leaving();
        foreach (Runtime phone in m_Phones)
        {
            phone.Multiplayer.LeaveRoom();
            phone.LoadScene(BenchPhones.WaitingScene);
        }

        Enter(Stage.Leaving);
    }

    /// <summary>With drops, every phone of a table in play still has its seat on every board (<see cref="TableDrops.CheckSeats"/>).</summary>
    public void CheckSeats()
    {
        if (m_Drops.Any && m_Stage == Stage.Playing)
        {
            m_Drops.CheckSeats(m_Clients, [.. m_Phones.Select(Table)], RoomName);
        }
    }

    private void Enter(Stage stage)
    {
        m_Stage = stage;
        m_StageSince = Stopwatch.GetTimestamp();
    }
}
