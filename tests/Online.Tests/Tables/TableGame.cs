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

    /// <summary>The phones still in the group (a closed phone drops out).</summary>
    public IEnumerable<OnlinePhone> Playing => Seated.Where(p => Phones.Contains(p));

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
            Assert.True(Board(phone) == Shown(phone), $"{when}: {phone.Name}'s rules board is {Board(phone)}, its pieces show {Shown(phone)}");
        }
    }

    /// <summary>
    /// Runs the table until <paramref name="done"/> holds: whenever every phone is at rest, the board
    /// invariant is checked if a move was played since the last check, then the current phone's player
    /// acts (players that are left out do nothing and let their countdowns run). Returns how many
    /// distinct move counts were checked.
    /// </summary>
    public int Play(TestPlayer player, Func<bool> done, string what, Func<OnlinePhone, bool>? acts = null, double frame = Phones.Fast, double seconds = Phones.Patience)
    {
        int checkedMoves = Table(Playing.First()).Referee.MovesPlayed;
        int checks = 0;
        Phones.Until(
            () =>
            {
                if (!AtRest)
                {
                    return false;
                }

                int moves = Table(Playing.First()).Referee.MovesPlayed;
                if (moves != checkedMoves)
                {
                    Assert.True(moves == checkedMoves + 1, $"{moves - checkedMoves} moves were played between two checks");
                    AssertInStep($"after move {moves}");
                    checkedMoves = moves;
                    checks++;
                }

                if (done())
                {
                    return true;
                }

                foreach (OnlinePhone phone in Playing)
                {
                    if (acts?.Invoke(phone) != false && player.Act(phone))
                    {
                        break;
                    }
                }

                return false;
            },
            what,
            frame,
            seconds);
        return checks;
    }

    private static string Place(LudoPiecePlace place) => place.IsOpen ? place.Position.ToString(CultureInfo.InvariantCulture) : "b";
}
