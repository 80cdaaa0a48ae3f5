using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>
/// A turn countdown that runs out in each phase of a turn, on the local seat and on a computer seat,
/// followed by seats that each roll at once and move soon after: the turn goes round with no gap, and
/// no roll is taken from the seat that made it.
/// </summary>
public class CountdownExpiryTests
{
    public enum Phase
    {
        DuringHops,
        DuringFinalWait,
        RolledWithoutMove,
        NoRoll,
    }

    private const int LocalSeat = 0;
    private const int ComputerSeat = 3;
    private const int DriverRoll = 2;
    private const int RollsWatched = 5;

    // How long before the countdown's end the moving piece finishes its hops in the final-wait case:
    // half of the wait, so the countdown ends in the middle of it.
    private const double WaitLeftAtExpiry = OfflineTableScene.PieceWait / 2;

    private static readonly string[] s_Colours = [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow];

    /// <summary>Phase, seat whose countdown runs out, its roll, the seats that roll in order, auto play after.</summary>
    public static TheoryData<Phase, int, int, int[], bool> Expiries => new()
    {
        // The local player moved in time: the move decides, and a six still earns its extra roll.
        { Phase.DuringHops, LocalSeat, 3, [0, 1, 2, 3, 0], false },
        { Phase.DuringHops, LocalSeat, 6, [0, 0, 1, 2, 3], false },
        { Phase.DuringFinalWait, LocalSeat, 3, [0, 1, 2, 3, 0], false },
        { Phase.DuringFinalWait, LocalSeat, 6, [0, 0, 1, 2, 3], false },
        { Phase.RolledWithoutMove, LocalSeat, 3, [0, 1, 2, 3, 0], true },
        { Phase.NoRoll, LocalSeat, 0, [1, 2, 3, 0, 1], true },

        // A computer seat's extra rolls share its countdown: its turn ends with the move under way.
        { Phase.DuringHops, ComputerSeat, 3, [3, 0, 1, 2, 3], false },
        { Phase.DuringHops, ComputerSeat, 6, [3, 0, 1, 2, 3], false },
        { Phase.DuringFinalWait, ComputerSeat, 3, [3, 0, 1, 2, 3], false },
        { Phase.DuringFinalWait, ComputerSeat, 6, [3, 0, 1, 2, 3], false },
        { Phase.RolledWithoutMove, ComputerSeat, 3, [3, 0, 1, 2, 3], false },
        { Phase.NoRoll, ComputerSeat, 0, [0, 1, 2, 3, 0], false },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void The_turn_goes_round_without_a_gap_when_a_countdown_runs_out(Phase phase, int seat, int roll, int[] expectedRolls, bool autoAfter)
    {
        double hops = phase == Phase.DuringFinalWait ? HopSeconds(seat, roll) : 0;
        using var game = OfflineTable.Open();
        var watch = new TurnWatch(game);
        double started = watch.GiveTurnTo(seat);
        OfflinePieceScript mover = game.Piece(s_Colours[seat], 1);

        switch (phase)
        {
            case Phase.DuringHops:
                watch.StepTo(started + LudoOfflineRoom.TurnSeconds - 0.3);
                watch.RollFor(seat, roll);
                Move(mover, seat);
                watch.StepTo(started + LudoOfflineRoom.TurnSeconds - Runtime.DefaultFrame);
                Assert.True(mover.executedOnce, "the piece should still be hopping when the countdown ends");
                break;
            case Phase.DuringFinalWait:
                watch.StepTo(started + LudoOfflineRoom.TurnSeconds - hops - WaitLeftAtExpiry);
                watch.RollFor(seat, roll);
                Move(mover, seat);
                watch.StepTo(started + LudoOfflineRoom.TurnSeconds - Runtime.DefaultFrame);
                Assert.False(mover.executedOnce, "the piece should have ended its hops when the countdown ends");
                Assert.Equal(roll - 1, mover.currentPosition);
                Assert.True(game.Table.alreadyRolled, "the piece should still be waiting before its turn decision");
                break;
            case Phase.RolledWithoutMove:
                watch.StepTo(started + 1);
                watch.RollFor(seat, roll);
                break;
            case Phase.NoRoll:
                break;
        }

        Assert.Equal(seat, game.Table.currentlyPlayingNumber);
        watch.StepTo(started + LudoOfflineRoom.TurnSeconds + 0.05);
        if (phase is Phase.RolledWithoutMove or Phase.NoRoll)
        {
            // Nothing was under way: the turn passed at once and the roll, if any, went with it.
            Assert.Equal(Next(seat), game.Table.currentlyPlayingNumber);
            Assert.False(game.Table.alreadyRolled);
            Assert.Equal(0, game.Table.localRolledNumber);
        }

        watch.PlayPromptly(RollsWatched);

        Assert.Equal(expectedRolls, watch.Rolls);
        watch.AssertTurnsWentRound();
        if (phase is Phase.DuringHops or Phase.DuringFinalWait)
        {
            // The move that was under way kept its roll to the end.
            Assert.Equal(roll - 1, mover.currentPosition);
        }

        Assert.Equal(autoAfter, game.Computer.localAuto);
    }

    private static int Next(int seat) => (seat + 1) % 4;

    private static void Move(OfflinePieceScript piece, int seat)
    {
        if (seat == LocalSeat)
        {
            piece.MoveLocalPiece();
        }
        else
        {
            piece.MoveLocalPiece(seat);
        }

        Assert.True(piece.executedOnce, $"seat {seat} could not start its move");
    }

    /// <summary>How long piece 1 of the seat takes to hop out of base with the roll, on a table of its own.</summary>
    private static double HopSeconds(int seat, int roll)
    {
        using var rehearsal = OfflineTable.Open();
        var watch = new TurnWatch(rehearsal);
        watch.GiveTurnTo(seat);
        OfflinePieceScript piece = rehearsal.Piece(s_Colours[seat], 1);
        watch.RollFor(seat, roll);
        double start = rehearsal.Runtime.Time;
        Move(piece, seat);
        Assert.True(rehearsal.Runtime.RunUntil(() => !piece.executedOnce, 10), "the rehearsal move did not end");
        return rehearsal.Runtime.Time - start;
    }

    /// <summary>Steps the table frame by frame, noting every seat that takes the turn and every roll the test makes.</summary>
    private sealed class TurnWatch(OfflineTable game)
    {
        private readonly List<int> m_Turns = [];
        private readonly Dictionary<int, int> m_NextPiece = [];

        public List<int> Rolls { get; } = [];

        /// <summary>Hands the turn on until the seat has it afresh; returns when its countdown started.</summary>
        public double GiveTurnTo(int seat)
        {
            do
            {
                game.Table.SwitchTurn();
            }
            while (game.Table.currentlyPlayingNumber != seat);

            m_Turns.Add(seat);
            return game.Runtime.Time;
        }

        public void RollFor(int seat, int number)
        {
            Assert.Equal(seat, game.Table.currentlyPlayingNumber);
            Assert.False(game.Table.alreadyRolled, $"seat {seat} has rolled already");
            game.Roll(number);
            Rolls.Add(seat);
        }

        public void StepTo(double time)
        {
            while (game.Runtime.Time + Runtime.TimeEpsilon < time)
            {
                Tick();
            }
        }

        /// <summary>
        /// Every seat that comes to roll rolls 2 at once and moves a piece 0.3 s later, quicker than
        /// a piece's wait after its last hop, until <paramref name="count"/> rolls were made in all.
        /// </summary>
        public void PlayPromptly(int count)
        {
            while (Rolls.Count < count)
            {
                double deadline = game.Runtime.Time + 30;
                while (game.Table.alreadyRolled)
                {
                    Assert.True(game.Runtime.Time < deadline, "no seat came to roll");
                    Tick();
                }

                int seat = game.Table.currentlyPlayingNumber;
                RollFor(seat, DriverRoll);
                StepTo(game.Runtime.Time + 0.3);
                Assert.True(seat == game.Table.currentlyPlayingNumber, $"seat {seat} lost the turn to seat {game.Table.currentlyPlayingNumber} before it could move");
                Assert.True(game.Table.alreadyRolled && game.Table.localRolledNumber == DriverRoll, $"the roll of seat {seat} was cleared before it could move");

                int serial = m_NextPiece.GetValueOrDefault(seat, 2);
                m_NextPiece[seat] = serial + 1;
                Move(game.Piece(s_Colours[seat], serial), seat);
            }
        }

        /// <summary>Each seat that took the turn is the one after the seat before it.</summary>
        public void AssertTurnsWentRound()
        {
            for (int i = 1; i < m_Turns.Count; i++)
            {
                Assert.True(m_Turns[i] == Next(m_Turns[i - 1]), $"the turn went from seat {m_Turns[i - 1]} to seat {m_Turns[i]}: {string.Join(", ", m_Turns)}");
            }
        }

        private void Tick()
        {
            int before = game.Table.currentlyPlayingNumber;
            game.Runtime.Tick(Runtime.DefaultFrame);
            if (game.Table.currentlyPlayingNumber != before)
            {
                m_Turns.Add(game.Table.currentlyPlayingNumber);
            }
        }
    }
}
