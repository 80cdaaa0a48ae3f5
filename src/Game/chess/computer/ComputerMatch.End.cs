/*
 * Closes a game once and records how it ended. Mate and stalemate arrive through SettleMoveResult
 * after a move is shown; resignation, draw claims and time-outs call End directly. End does not
 * test Record itself, so its callers check that it is still null first.
 */
using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>How a game against the computer ends, and its saved copy.</summary>
public sealed partial class ComputerMatch
{
    private const string LocalNameKey = "localuser";

    /// <summary>Ends the game when the move just shown mated or stalemated; answers whether it did.</summary>
    private bool SettleMoveResult(MoveResult result)
    {
        // The result names the mated side, so the win goes to the other colour. False tells
        // OnLocalPlayerMoved to let the computer think.
        switch (result)
        {
            case MoveResult.WhiteCheckmated:
                End(Color.Black, "Black won by checkmate.", "checkmate");
                return true;
            case MoveResult.BlackCheckmated:
                End(Color.White, "White won by checkmate.", "checkmate");
                return true;
            case MoveResult.StaleMate:
                End(Color.None, "Stalemate.", "stalemate");
                return true;
            default:
                return false;
        }
    }

    private void End(Color winner, string text, string reason)
    {
        // A search may still be running, as when the player resigns during the computer's turn.
        m_Thinker?.Cancel();
        m_Clock?.Stop();
        // Once this is set, Update and the move handlers return early.
        Record = new GameRecord(winner, text, reason);
        View.StopGame();
        View.ShowMessage(text);
        View.ShowOutcome(winner == Color.None ? "Draw" : winner == LocalColor ? "You won" : "You lost");
        Runtime.Log.Info("The game against the computer ended: " + text);
        (string white, string black) = LocalColor == Color.White ? (LocalName(), ComputerName) : (ComputerName, LocalName());
        // Whole seconds a side: 5 minutes gives "300", no clock gives "-".
        string timeControl = ClockMinutes > 0 ? (ClockMinutes * 60).ToString(CultureInfo.InvariantCulture) : "-";
        SavedGamePath = ChessGameArchive.Save(Runtime, View, Record, new ChessGameHeader("Quorve chess against the computer", white, black, timeControl));
    }

    private string LocalName() =>
        Runtime.Store.HasKey(LocalNameKey) && Runtime.Store.GetString(LocalNameKey) is { Length: > 0 } name ? name : "You";

    /// <summary>
    /// A missing or out-of-range avatar number becomes 0.
    /// </summary>
    private int LocalAvatar() =>
        Runtime.Store.HasKey(Mervane.RelayConnect.AvatarKey) && Runtime.Store.GetInt(Mervane.RelayConnect.AvatarKey) is int avatar
        && avatar >= 0 && avatar < Quorve.Game.Assets.AvatarArt.Count ? avatar : 0;
}
