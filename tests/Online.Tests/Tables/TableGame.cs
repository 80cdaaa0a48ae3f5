using System.Globalization;
using System.Numerics;
using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>
/// Phones that met at one online table through the menu and are in its game scene with the round
/// started. Boards are compared by absolute seat: each phone sees its own seat red at position 0 and
/// the others by their distance after it, so every phone's positions are mapped back to seat indexes.
/// </summary>
public sealed class TableGame
{
    private static readonly string[] s_Names = ["AVA", "BEN", "CAL", "DOT", "EVE", "FAY"];

    private TableGame(Phones phones, OnlinePhone[] seated, int seats)
    {
        Phones = phones;
        Seated = seated;
        Seats = seats;
    }

    public Phones Phones { get; }

    /// <summary>The phones of the table in seat order: element i sits at seat index i.</summary>
    public OnlinePhone[] Seated { get; }

    public int Seats { get; }

    /// <summary>Phones whose game time stands still: the app stopped, its connection still up. Their boards are not compared.</summary>
    public HashSet<OnlinePhone> Frozen { get; } = [];

    /// <summary>The phones still in the group (a closed phone drops out), the frozen ones left out.</summary>
    public IEnumerable<OnlinePhone> Playing => Seated.Where(p => Phones.Contains(p) && !Frozen.Contains(p));

    /// <summary>The phones of a table whose round has started, in seat order, at a table of <paramref name="seats"/> (computer seats after them).</summary>
    public static TableGame Of(Phones phones, OnlinePhone[] seated, int seats) => new(phones, seated, seats);

    public static int SceneOf(int seats) => seats switch
    {
        2 => OnlineTableScene.Ludo2pNumber,
        4 => OnlineTableScene.Ludo4pNumber,
        _ => OnlineTableScene.Ludo6pNumber,
    };

    public static int WinChips(int seats) => seats switch
    {
        2 => TableVariant.Two.WinChips,
        4 => TableVariant.Four.WinChips,
        _ => TableVariant.Six.WinChips,
    };

    /// <summary>
    /// <paramref name="seats"/> phones search a public table one after another (or, with a name, meet
    /// at that private table), follow the full table into its game and wait until every phone's round
    /// has started with the first turn named.
    /// </summary>
    public static TableGame Meet(Phones phones, int seats, string? privateName = null)
    {
        OnlinePhone[] players = [.. s_Names.Take(seats).Select((n, i) => phones.Join(n, avatar: (i * 3) + 2))];
        for (int i = 0; i < seats; i++)
        {
            int arrived = i + 1;
            if (privateName is null)
            {
                players[i].SearchPublicTable(seats);
            }
            else
            {
                players[i].JoinPrivateTable(privateName, i == 0 ? seats : null);
            }

            phones.Until(() => players.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at the table", Phones.Hold);
        }

        int scene = SceneOf(seats);
        phones.Until(() => players.All(p => p.SceneNumber == scene), "every phone in the table scene", Phones.Fast);
        phones.Until(() => players.All(p => Table(p).TurnActor != 0 && Table(p).currentlyPlaying is not null), "the first turn on every phone", Phones.Fast);

        // The seat indexes follow the actor numbers; every phone must agree on them.
        OnlinePhone[] bySeat = [.. players.OrderBy(p => Table(p).localPlayerNumber)];
        Assert.Equal(Enumerable.Range(0, seats), bySeat.Select(p => Table(p).localPlayerNumber));
        foreach (OnlinePhone phone in players)
        {
            Assert.All(bySeat.Select((p, seat) => (p, seat)), e => Assert.Equal(e.seat, Table(phone).SeatOfActor(Actor(e.p))));
        }

        return new TableGame(phones, bySeat, seats);
    }

    public static LudoRelayTable Table(OnlinePhone phone) => phone.Get<LudoRelayTable>("RelayRoom");

    public static int Actor(OnlinePhone phone) => phone.Client.LocalPlayer!.ActorNumber;

    /// <summary>The phone whose turn it is, as the first playing phone's room events named it.</summary>
    public OnlinePhone Current => Seated.Single(p => Actor(p) == Table(Playing.First()).TurnActor);

    /// <summary>Every seat's pieces on this phone's rules board, by seat index: "b" in base, else the path position.</summary>
    public string Board(OnlinePhone phone)
    {
        LudoRelayTable table = Table(phone);
        return string.Join("|", Enumerable.Range(0, Seats).Select(seat =>
            string.Join(",", table.Referee.Position.PiecesOf(table.Variant.PositionOf(seat, table.localPlayerNumber)).Select(Place))));
    }

    /// <summary>Every seat's pieces where this phone's scene shows them, by seat index, written as <see cref="Board"/> writes the rules'.</summary>
    public string Shown(OnlinePhone phone)
    {
        LudoRelayTable table = Table(phone);
        return string.Join("|", Enumerable.Range(0, Seats).Select(seat =>
            string.Join(",", table.PiecesAt(table.Variant.PositionOf(seat, table.localPlayerNumber)).Select(Standing))));
    }

    /// <summary>Where a piece stands on the board: "b" on its base place, its path position on that square, else where it is.</summary>
    private static string Standing(LudoPiece piece)
    {
        if (Vector2.Distance(piece.BoardPosition, piece.myBase) <= LudoPiece.ArrivalDistance)
        {
            return "b";
        }

        int at = piece.currentPosition;
        return at >= 0 && at < piece.myPath.Length && Vector2.Distance(piece.BoardPosition, piece.myPath[at]) <= LudoPiece.ArrivalDistance
            ? at.ToString(CultureInfo.InvariantCulture)
            : $"off its square {at} at {piece.BoardPosition}";
    }

    /// <summary>Every playing phone has taken the same moves and none has a piece moving or a move on its way.</summary>
    public bool AtRest =>
        Playing.Select(p => Table(p).Referee.MovesPlayed).Distinct().Count() == 1 && Playing.All(p => !Table(p).IsBusy);

    /// <summary>
    /// The boards agree: every phone's rules board shows every seat's pieces where every other phone's
    /// does, and every phone's pieces stand where its own rules board has them.
    /// </summary>
    public void AssertInStep(string when)
    {
        OnlinePhone first = Playing.First();
        string board = Board(first);
        foreach (OnlinePhone phone in Playing)
        {
            Assert.True(board == Board(phone), $"{when}: {first.Name} has {board}, {phone.Name} has {Board(phone)}");
            Assert.True(Board(phone) == Shown(phone), $"{when}: {phone.Name}'s rules board is {Board(phone)}, its pieces show {Shown(phone)}; its log ends {string.Join(" | ", phone.Log.TakeLast(25))}");
        }
    }

    /// <summary>
    /// Runs the table until <paramref name="done"/> holds: whenever every phone is at rest and names
    /// the same current player, the board invariant is checked if a move was played since the last
    /// check, then a phone's player acts (phones left out by <paramref name="acts"/> do nothing and let
    /// their countdowns run). The first roll after each move tells whether the mover kept the turn: a
    /// six, a capture, and at 2 and 4 seats a piece reaching home, keep it on every phone; any other
    /// move hands it on.
    /// </summary>
    public PlayRecord Play(TestPlayer player, Func<bool> done, string what, Func<OnlinePhone, bool>? acts = null, double frame = Phones.Fast, double seconds = Phones.Patience)
    {
        var record = new PlayRecord();
        int checkedMoves = Table(Playing.First()).Referee.MovesPlayed;
        string before = Board(Playing.First());
        (OnlinePhone Mover, bool Extra, string Why)? due = null;
        int runOutAtMove = 0;
        player.Rolled = roller =>
        {
            foreach (OnlinePhone phone in Playing)
            {
                Assert.True(Table(phone).TurnActor == Actor(roller), $"{roller.Name} rolled while {phone.Name} names actor {Table(phone).TurnActor}");
            }

            if (due is (OnlinePhone mover, bool extra, string why))
            {
                // A phone that fell behind a loaded machine may hold the table past a turn's countdown: a
                // turn that ran out was passed on by its clock, whatever the move earned.
                if (RunOut() == runOutAtMove)
                {
                    Assert.True(extra == (roller == mover), $"after {mover.Name}'s move ({why}) {roller.Name} rolled next");
                    record.Turns.Add(why);
                }

                due = null;
            }
        };

        Phones.Until(
            () =>
            {
                if (!AtRest || Playing.Select(p => Table(p).TurnActor).Distinct().Count() != 1)
                {
                    return false;
                }

                int moves = Table(Playing.First()).Referee.MovesPlayed;
                if (moves != checkedMoves)
                {
                    Assert.True(moves == checkedMoves + 1, $"{moves - checkedMoves} moves were played between two checks");
                    AssertInStep($"after move {moves}");
                    string after = Board(Playing.First());
                    if (player.LastMove is (OnlinePhone mover, int roll))
                    {
                        due = Judge(mover, roll, before, after);
                        record.Movers.Add(mover);
                    }

                    before = after;
                    checkedMoves = moves;
                    record.Checks++;
                }

                if (done())
                {
                    return true;
                }

                foreach (OnlinePhone phone in Playing)
                {
                    int movesBefore = player.Moves;
                    int runOutBefore = RunOut();
                    if (acts?.Invoke(phone) != false && player.Act(phone))
                    {
                        if (player.Moves != movesBefore)
                        {
                            runOutAtMove = runOutBefore;
                        }

                        break;
                    }
                }

                return false;
            },
            what,
            phone => Frozen.Contains(phone) ? Phones.Hold : frame,
            seconds);
        player.Rolled = null;
        return record;
    }

    // Turns the table's phones passed on because their time ran out.
    private int RunOut() => Playing.Sum(p => Table(p).TurnsRunOut);

    /// <summary>Whether the mover keeps the turn after its move, read from the boards before and after it.</summary>
    private (OnlinePhone Mover, bool Extra, string Why) Judge(OnlinePhone mover, int roll, string before, string after)
    {
        string[][] was = [.. before.Split('|').Select(s => s.Split(','))];
        string[][] now = [.. after.Split('|').Select(s => s.Split(','))];
        int seat = Array.IndexOf(Seated, mover);
        bool captured = Enumerable.Range(0, Seats).Where(s => s != seat)
            .Any(s => Enumerable.Range(0, LudoRules.PiecesPerSeat).Any(p => was[s][p] != "b" && now[s][p] == "b"));
        string last = LudoTopology.LastPosition.ToString(CultureInfo.InvariantCulture);
        bool home = now[seat].Count(p => p == last) > was[seat].Count(p => p == last);
        bool homeKeeps = Seats < 6;
        string why = roll == 6 ? "six" : captured ? "capture" : home ? "home" : "plain";
        return (mover, roll == 6 || captured || (home && homeKeeps), why);
    }

    private static string Place(LudoPiecePlace place) => place.IsOpen ? place.Position.ToString(CultureInfo.InvariantCulture) : "b";
}
