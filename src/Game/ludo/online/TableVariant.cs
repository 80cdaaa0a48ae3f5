using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// What differs between the online tables of 2, 4 and 6 seats; everything else is one design.
/// Seat positions are counted from the local player (position 0, always red) in turn order; the
/// colour at a position is also the colour's number on the board, so a position's pieces are the
/// rules' pieces of that colour.
/// </summary>
public sealed record TableVariant(
    int Seats,
    string Mode,
    string NetworkPlayerTemplate,
    string MoveMessage,
    string DiceMessage,
    IReadOnlyList<string> Colours,
    double OtherCountdownSeconds,
    bool MissesPack,
    int WinChips)
{
    /// <summary>The local turn's countdown, at every size.</summary>
    public const double LocalCountdownSeconds = 20;

    /// <summary>
    /// How long a turn may go without a word from its seat's phone before another phone passes it. It
    /// is longer than the local countdown, so a phone that is playing always passes its own turn
    /// first; a pass from elsewhere could otherwise cross a last-second roll, and the phones would
    /// disagree on whether that roll counts.
    /// </summary>
    public const double SilentSeatSeconds = 25;

    public static TableVariant Two { get; } = new(
        2, "ludo2p", "LudoNetworkPlayer", "MovePieceRPC", "RolledOnDiceRPC",
        [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow], 20, MissesPack: true, WinChips: 20);

    public static TableVariant Four { get; } = new(
        4, "ludo4p", "LudoFourNetworkPlayer", "MovePiece4RPC", "RolledOnDice4RPC",
        [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow], 20, MissesPack: true, WinChips: 40);

    public static TableVariant Six { get; } = new(
        6, "ludo6p", "LudoSixNetworkPlayer", "MovePiece6RPC", "RolledOnDice6RPC",
        [LudoColors.Red, LudoColors.Blue, LudoColors.Orange, LudoColors.Green, LudoColors.Yellow, LudoColors.Purple], 25, MissesPack: false, WinChips: LudoSixGameManager.WinChips);

    /// <summary>The other seats' positions, 1 to this; at 2 seats only position 2 is used.</summary>
    public int OtherPositions => Colours.Count - 1;

    /// <summary>The variant of a table of this many seats, or null.</summary>
    public static TableVariant? OfSeats(int seats) => seats switch { 2 => Two, 4 => Four, 6 => Six, _ => null };

    /// <summary>The rules the table plays by, in this phone's colours.</summary>
    public LudoRules Rules => Seats switch { 2 => LudoRules.TwoSeats, 4 => LudoRules.FourSeats, _ => LudoRules.SixSeats };

    /// <summary>Two players face each other: the opponent always sits across, at position 2, and a leaver ends the game at once.</summary>
    public bool HeadToHead => Seats == 2;

    /// <summary>A seat that brings its last piece home decides the game as the piece lands (2 and 4 seats); at 6 the table decides.</summary>
    public bool HomeDecidesAsItLands => Seats < 6;

    /// <summary>The game manager is told the local seat's index, and a lone seated player wins when the others are gone (4 and 6 seats).</summary>
    public bool SeatsMany => Seats > 2;

    /// <summary>The win's mode for the 2- and 4-seat manager's payment: 0 pays 20 chips, 1 pays 40.</summary>
    public int WinMode => Seats == 2 ? 0 : 1;

    /// <summary>Whether the table's own game manager is the 4-seat one that counts a four-player match (more than two at the table).</summary>
    public bool CountsFourPlayerMatch => Seats == 4;

    /// <summary>The other seat position of a colour at this size; −1 when the table has no such seat.</summary>
    public int OtherPositionOfColour(string colour)
    {
        int position = Colours.ToList().IndexOf(colour);
        return position > 0 && (!HeadToHead || position == 2) ? position : -1;
    }

    /// <summary>
    /// The position of the seat <paramref name="seatIndex"/> on the phone of the seat
    /// <paramref name="localSeatIndex"/>: its distance after the local seat in turn order. At 2 seats
    /// the opponent sits across the board, at position 2.
    /// </summary>
    public int PositionOf(int seatIndex, int localSeatIndex)
    {
        int relative = (((seatIndex - localSeatIndex) % Seats) + Seats) % Seats;
        return HeadToHead ? relative * 2 : relative;
    }

    public string ColourAt(int position) => Colours[position];
}
