using Quorve.Platform;
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>
/// A seeded player at an online table, played through the pointer: in its turn it taps the die, then
/// taps one of the pieces its rules board allows for the roll, picked by the seed. A roll no piece can
/// use is left to the table, which passes the turn.
/// </summary>
public sealed class TestPlayer(int seed)
{
    private readonly Random m_Random = new(seed);

    // Phones whose die was tapped and whose number has not been handed to Rolled yet.
    private readonly HashSet<OnlinePhone> m_Asked = [];

    /// <summary>Taps that did something.</summary>
    public int Taps { get; private set; }

    /// <summary>The phone and the roll of the last piece tapped, or null before the first.</summary>
    public (OnlinePhone Phone, int Roll)? LastMove { get; private set; }

    /// <summary>Pieces tapped that took their roll.</summary>
    public int Moves { get; private set; }

    /// <summary>Called with the phone right after each of its rolls.</summary>
    public Action<OnlinePhone>? Rolled { get; set; }

    /// <summary>One action for the phone if it is its turn; whether it acted.</summary>
    public bool Act(OnlinePhone phone)
    {
        LudoRelayTable table = TableGame.Table(phone);
        if (!table.isLocalTurn || table.IsBusy || table.IsGameOver)
        {
            return false;
        }

        if (!table.alreadyRolled)
        {
            if (table.RollAsked)
            {
                // The die spins until the table's dice answer.
                return false;
            }

            Tap(phone, phone.Find("LocalDiceButton"));
            if (!table.RollAsked && !table.alreadyRolled && (!table.isLocalTurn || table.IsBusy || table.IsGameOver))
            {
                // The frame of the tap heard the room first: the turn ended there, or a message is still
                // being played out, and the die rightly stays still.
                return false;
            }

            Assert.True(table.RollAsked || table.alreadyRolled, $"{phone.Name}: the die did not roll in its turn; last lines: {string.Join("; ", phone.Log.TakeLast(6))}");
            Taps++;
            m_Asked.Add(phone);
            return true;
        }

        if (m_Asked.Remove(phone))
        {
            Rolled?.Invoke(phone);
        }

        if (table.localRolledNumber <= 0)
        {
            return false;
        }

        IReadOnlyList<LudoMove> legal = table.Referee.Position.LegalMoves(0, table.localRolledNumber);
        if (legal.Count == 0)
        {
            return false;
        }

        int roll = table.localRolledNumber;
        LudoPiece piece = table.localPieces[legal[m_Random.Next(legal.Count)].Piece].GetComponent<LudoPiece>()!;
        Tap(phone, piece.GameObject);
        Assert.True(table.localRolledNumber == 0, $"{phone.Name}: the tap on piece {piece.thisPieceSerial} did not take the roll");
        Taps++;
        LastMove = (phone, roll);
        Moves++;
        return true;
    }

    /// <summary>Taps the phone's die and waits, game time standing still, for the table's dice to give it its roll.</summary>
    public static int Roll(Phones phones, OnlinePhone phone)
    {
        LudoRelayTable table = TableGame.Table(phone);
        Tap(phone, phone.Find("LocalDiceButton"));
        phones.Until(() => table.alreadyRolled && table.localRolledNumber > 0, phone.Name + "'s roll from the table's dice", Phones.Hold);
        return table.localRolledNumber;
    }

    /// <summary>Presses and releases the pointer on the middle of the object, then runs a frame.</summary>
    public static void Tap(OnlinePhone phone, GameObject target)
    {
        System.Numerics.Vector2 at = target.WorldRect.Center;
        phone.Runtime.Input.PointerDown(at);
        phone.Runtime.Input.PointerUp(at);
        phone.Tick(Runtime.DefaultFrame);
    }
}
