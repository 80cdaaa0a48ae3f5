/*
 * Plays offline games of computer against computer on fixed seeds and checks the state after each
 * frame. The loop ticks the runtime, counts pieces that fall back to base as captures and calls
 * CheckInvariants, until one colour has all its pieces home. CheckInvariants holds three records
 * of the same game against each other: the pieces, the detectors on squares and homes, and the
 * table's board. The winner, the result panel and the captures are checked after the loop.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

public class WholeGameTests
{
    [Theory]
    [InlineData(4, 11)]
    [InlineData(2, 12)]
    [InlineData(4, 23)]
    [InlineData(2, 26)]
    public void Computer_against_computer_plays_to_the_end_keeping_the_rules(int colours, int seed)
    {
        using var game = OfflineTable.Open(colours, seed, computerPlays: true);
        game.Computer.SetLocalToAuto();
        var detectors = game.Runtime.Scene.AllObjects().Select(o => o.GetComponent<CollosionDetector>()).OfType<CollosionDetector>().ToList();
        var homes = game.Runtime.Scene.AllObjects().Select(o => o.GetComponent<WinnerDetector>()).OfType<WinnerDetector>().ToList();
        // One detector is expected for each loop square that is not safe. Without this count, a
        // missing detector would quietly shrink the checks made on each frame.
        Assert.Equal(LudoBoard.LoopLength - LudoBoard.SafeLoopSquares.Count, detectors.Count);

        // Frames of 0.1 s, the longest the window hands the game, keep whole games quick.
        const double frame = 0.1;
        int captures = 0;
        bool won = false;
        while (!won)
        {
            Assert.True(game.Runtime.Time < 6 * 3600, "the game did not end within six hours of game time");
            int inBaseBefore = game.Pieces.Count(p => !p.isOpen);
            game.Runtime.Tick(frame);
            // This is the net change in a frame: 5 in base and then 6 adds 1, while 5 and then 4
            // adds 0 because a piece came out. A capture and an exit in the same frame cancel out,
            // so the total is a lower bound, which is enough for the test that it is above zero.
            captures += Math.Max(0, game.Pieces.Count(p => !p.isOpen) - inBaseBefore);
            CheckInvariants(game, detectors, homes);
            won = game.Pieces.GroupBy(p => p.colorTag).Any(g => g.All(p => p.IsHome));
        }

        string winner = game.Pieces.GroupBy(p => p.colorTag).Single(g => g.All(p => p.IsHome)).Key;
        Assert.Equal(LudoOfflineRoom.SeatOf(winner), game.Table.Board.Winner);
        Assert.Equal(winner == LudoColors.Red, game.Phone.IsShown("YouWonPanel"));
        Assert.Equal(winner != LudoColors.Red, game.Phone.IsShown("YouLostPanel"));
        Assert.True(captures > 0, "a whole game without a single capture is not a game that was played");
        if (colours == 2)
        {
            // Blue and yellow pieces are in the scene even when two colours play, and they must
            // not have moved.
            Assert.All(game.Pieces.Where(p => p.colorTag is LudoColors.Blue or LudoColors.Yellow), p => Assert.Equal(0, p.currentPosition));
        }
    }

    private static void CheckInvariants(OfflineTable game, List<CollosionDetector> detectors, List<WinnerDetector> homes)
    {
        LudoOfflineRoom table = game.Table;
        // The turn is spread over four flags; the sum catches both a turn that is nobody's and one
        // held by two colours.
        int flags = (table.isLocalTurn ? 1 : 0) + (table.isBlueTurn ? 1 : 0) + (table.isGreenTurn ? 1 : 0) + (table.isYellowTurn ? 1 : 0);
        Assert.Equal(1, flags);

        foreach (OfflinePieceScript piece in game.Pieces)
        {
            Assert.InRange(piece.currentPosition, 0, LudoBoard.LastPosition);
            Assert.InRange(piece.finalPosition, 0, LudoBoard.LastPosition);
            if (!piece.isOpen)
            {
                Assert.True(piece.currentPosition == 0 && piece.finalPosition == 0, $"{piece.colorTag} {piece.thisPieceSerial} is in base away from 0");
            }
            else if (!piece.executedOnce)
            {
                // While executedOnce is set the piece is still moving and the two positions may
                // differ; otherwise it must have arrived.
                Assert.Equal(piece.currentPosition, piece.finalPosition);
            }
        }

        // No two colours rest on one capture square.
        var resting = game.Pieces
            .Where(p => p.isOpen && !p.executedOnce && p.currentPosition <= 50)
            .GroupBy(p => (LudoBoard.StartOnLoop[p.colorTag] + p.currentPosition) % LudoBoard.LoopLength)
            .Where(g => !LudoBoard.SafeLoopSquares.Contains(g.Key));
        // Positions count from each colour's own start, so they are turned into shared square
        // numbers before comparing. On a loop of 52, a colour that starts at 13 and stands at 45
        // would be on square 6, since 58 wraps round.
        foreach (var square in resting)
        {
            Assert.True(square.Select(p => p.colorTag).Distinct().Count() == 1, $"two colours rest on loop square {square.Key}");
        }

        Assert.All(detectors, d => Assert.True(d.firstOnes.Select(p => p.colorTag).Distinct().Count() <= 1));
        foreach (WinnerDetector home in homes)
        {
            Assert.InRange(home.firstOnes.Count, 0, 4);
            Assert.True(home.firstOnes.Select(p => p.colorTag).Distinct().Count() <= 1);
        }

        foreach (var colour in game.Pieces.GroupBy(p => p.colorTag))
        {
            int home = colour.Count(p => p.IsHome);
            // A home is credited to the colour of its first piece, which is sound because the
            // check above allows one colour per home. The count is tested first, as an empty home
            // has no first piece.
            int counted = homes.Where(h => h.firstOnes.Count > 0 && h.firstOnes[0].colorTag == colour.Key).Sum(h => h.firstOnes.Count);
            Assert.Equal(home, counted);
        }

        // Between moves every piece stands where the table's board has it. The board plays a move as it
        // starts, so while a piece hops the pieces it will capture still stand.
        if (game.Pieces.Any(p => p.executedOnce))
        {
            return;
        }

        foreach (OfflinePieceScript piece in game.Pieces)
        {
            int seat = LudoOfflineRoom.SeatOf(piece.colorTag);
            // Pieces of colours that are not playing are in the scene too, and the board is asked
            // only about seated ones.
            if (!table.Board.Rules.IsSeated(seat))
            {
                continue;
            }

            // Serials start at 1 and the board's piece numbers at 0.
            QuorveMenu.Rules.LudoPiecePlace place = table.Board.PieceAt(seat, piece.thisPieceSerial - 1);
            Assert.True(
                place.IsOpen == piece.isOpen && place.Position == piece.finalPosition,
                $"{piece.colorTag} {piece.thisPieceSerial} is at {(piece.isOpen ? piece.finalPosition : "base")}, the board has it at {(place.IsOpen ? place.Position : "base")}");
        }
    }
}
