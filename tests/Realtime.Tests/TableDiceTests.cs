/*
 * Checks the dice from two sides: the functions that turn a seed into a commitment and a seed with
 * a roll number into a face, and the two checkers that hold recorded rolls against a revealed
 * seed, one fed DTOs and one fed log lines. The tests share one fixed seed, whose rolls are pinned
 * as a vector and come back in the checker tests as right or deliberately wrong values. Each
 * ledger test builds its own ledger and feeds it in the order of play: commitment, rolls, seed. A
 * change to the derivation therefore breaks the checker tests along with the vector.
 */
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>The dice's derivation from a round's seed: fixed by a vector worked out apart from this code, and even over many rolls.</summary>
public sealed class TableDiceTests
{
    /// <summary>
    /// Shared by the tests, so one that needs a different seed clones it first; a write into this
    /// array would change what the others expect.
    /// </summary>
    private static readonly byte[] s_Seed = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];

    /// <summary>
    /// Roll 49 tells a skipped byte from a used one: 254 mod 6 is 2 and would give 3, while 101 mod
    /// 6 is 5 and gives 6.
    /// </summary>
    [Fact]
    public void Rolls_follow_the_derivation_from_the_seed()
    {
        // HMAC-SHA256(seed, n as 8 bytes big endian), the first byte below 252, 1 + byte mod 6 (worked out with Python's hmac).
        int[] expected = [5, 4, 1, 3, 6, 2, 6, 5, 5, 1, 1, 2, 1, 2, 4, 2, 5, 1, 5, 2];
        // The cut at 252 keeps the faces even, since 252 is 42 times 6 and each face owns 42 byte
        // values. Numbering starts at 1 because Roll throws on 0.
        Assert.Equal(expected, Enumerable.Range(1, 20).Select(n => TableDice.Roll(s_Seed, n)));

        // Roll 49's first byte is 254, which would favour the low faces: the next byte (101) decides.
        Assert.Equal(6, TableDice.Roll(s_Seed, 49));
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", Convert.ToHexString(TableDice.Commitment(s_Seed)).ToLowerInvariant());
    }

    [Fact]
    public void A_commitment_holds_only_its_own_seed()
    {
        byte[] commitment = TableDice.Commitment(s_Seed);
        byte[] other = (byte[])s_Seed.Clone();
        // Turns the last byte from 31 into 30: a single changed bit must already break the match.
        other[31] ^= 1;

        Assert.True(TableDice.Commits(s_Seed, commitment));
        Assert.False(TableDice.Commits(other, commitment));
        // A commitment one byte short must give false, neither an exception nor a match on the 31
        // bytes it has.
        Assert.False(TableDice.Commits(s_Seed, commitment[..31]));
        Assert.Throws<ArgumentOutOfRangeException>(() => TableDice.Roll(s_Seed, 0));
    }

    /// <summary>
    /// The seeds are fixed, so a run gives the same faces each time and the bound cannot fail by
    /// chance on one run and pass on the next.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_face_comes_as_often_within_the_chi_square_bound(int seedNumber)
    {
        const int rolls = 60_000;
        byte[] seed = System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(seedNumber));
        // Indexed by the face itself, so slot 0 must stay empty, and a face above 6 would throw
        // here.
        int[] faces = new int[7];
        for (int n = 1; n <= rolls; n++)
        {
            faces[TableDice.Roll(seed, n)]++;
        }

        double expected = rolls / 6.0;
        // With 10,000 expected per face, a face seen 10,100 times adds 100 * 100 / 10,000 = 1 to
        // the sum.
        double chiSquare = faces.Skip(1).Sum(f => (f - expected) * (f - expected) / expected);

        Assert.Equal(0, faces[0]);
        // 99.9 % of fair dice stay under 20.515 with five degrees of freedom.
        Assert.True(chiSquare < 20.515, $"chi-square {chiSquare:F2} for faces {string.Join(",", faces.Skip(1))}");
    }

    [Fact]
    public void The_ledger_reports_a_seed_that_is_not_the_committed_one_and_a_roll_the_seed_does_not_give()
    {
        using var log = new Log(null, false, true);
        var ledger = new RoomDiceLedger(log);
        ledger.Joined("t", new DiceDto { Round = 1, Commitment = TableDice.Commitment(s_Seed) });
        ledger.Rolled("t", 2, 1.0, new DiceDto { Round = 1, Index = 1, Value = 5 });
        // Roll 2 of this seed is 4, so this 6 is the one wrong roll; roll 1 above is a true 5.
        ledger.Rolled("t", 3, 2.0, new DiceDto { Round = 1, Index = 2, Value = 6 });

        DiceRoundCheck check = ledger.Revealed("t", new DiceDto { Round = 1, Index = 2, Seed = s_Seed })!;

        // The commitment and the rolls are judged apart: the seed is the promised one even though
        // a roll disagrees with it.
        Assert.True(check.CommitmentMatches);
        Assert.Equal(2, check.RollsSeen);
        DiceRoll wrong = Assert.Single(check.Mismatched);
        Assert.Equal((3, 2L, 6), (wrong.Actor, wrong.Index, wrong.Value));
        Assert.Contains(log.Lines, l => l.Contains("round 1 roll 2 was 6; the seed gives 4", StringComparison.Ordinal));

        ledger.Committed("t", new DiceDto { Round = 2, Commitment = TableDice.Commitment(s_Seed) });
        ledger.Rolled("t", 2, 3.0, new DiceDto { Round = 2, Index = 1, Value = 5 });
        // A random seed gives 5 for roll 1 about one time in six, so the roll may well agree;
        // AllMatch has to be false on the commitment alone.
        byte[] swapped = TableDice.NewSeed();
        DiceRoundCheck forged = ledger.Revealed("t", new DiceDto { Round = 2, Seed = swapped })!;

        Assert.False(forged.CommitmentMatches);
        Assert.False(forged.AllMatch);
        Assert.Contains(log.Lines, l => l.Contains("round 2: the seed does not match its commitment", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ledger_checks_a_round_only_against_the_rolls_of_that_round_and_that_room()
    {
        using var log = new Log(null, false, true);
        var ledger = new RoomDiceLedger(log);
        ledger.Joined("a", new DiceDto { Round = 1, Commitment = TableDice.Commitment(s_Seed) });
        // Deliberately wrong, as the seed gives 5: if this roll leaked into room b, the check
        // there would count two rolls and a mismatch.
        ledger.Rolled("a", 2, 1.0, new DiceDto { Round = 1, Index = 1, Value = 1 });

        // Another room, the same round number: the first room's roll is none of its own.
        ledger.Joined("b", new DiceDto { Round = 1, Commitment = TableDice.Commitment(s_Seed) });
        ledger.Rolled("b", 2, 2.0, new DiceDto { Round = 1, Index = 1, Value = 5 });
        DiceRoundCheck other = ledger.Revealed("b", new DiceDto { Round = 1, Seed = s_Seed })!;
        Assert.Equal((1, true), (other.RollsSeen, other.AllMatch));

        // A round committed while the one before was never revealed starts with no rolls.
        ledger.Joined("c", new DiceDto { Round = 4, Commitment = TableDice.Commitment(s_Seed) });
        // Wrong for the same reason, so a roll carried over from round 4 into round 5 would show
        // in both values checked below.
        ledger.Rolled("c", 2, 3.0, new DiceDto { Round = 4, Index = 1, Value = 2 });
        ledger.Committed("c", new DiceDto { Round = 5, Commitment = TableDice.Commitment(s_Seed) });
        ledger.Rolled("c", 2, 4.0, new DiceDto { Round = 5, Index = 1, Value = 5 });
        DiceRoundCheck check = ledger.Revealed("c", new DiceDto { Round = 5, Seed = s_Seed })!;
        Assert.Equal((1, true), (check.RollsSeen, check.AllMatch));
    }

    [Fact]
    public void A_log_with_no_commitment_or_no_rolls_before_a_seed_does_not_check_out()
    {
        string seed = Convert.ToHexString(s_Seed).ToLowerInvariant();
        // The roll is the one the seed gives, so only the missing commitment can make AllMatch
        // false.
        DiceLogRound unpromised = Assert.Single(DiceLog.Check([$"info dice: room t round 1 commitment (none)", $"info dice: room t round 1 roll 1 = 5 for actor 1", $"info dice: room t round 1 seed {seed}"]));
        Assert.Equal((false, 1, false), (unpromised.CommitmentMatches, unpromised.Rolls, unpromised.AllMatch));
        DiceLogRound bare = Assert.Single(DiceLog.Check([$"warn dice: room t round 2 seed {seed}"]));
        Assert.Equal((false, 0), (bare.CommitmentMatches, bare.Rolls));
        string commitment = Convert.ToHexString(TableDice.Commitment(s_Seed)).ToLowerInvariant();
        // The room name holds a space and the lines carry no level before "dice:", so the parser
        // may rely on neither; the unrelated line must add no round.
        DiceLogRound fine = Assert.Single(DiceLog.Check([$"dice: room t t round 3 commitment {commitment}", "dice: room t t round 3 roll 49 = 6 for actor 2", $"dice: room t t round 3 seed {seed}", "unrelated line"]));
        Assert.Equal(("t t", 3, true, 1), (fine.Room, fine.Round, fine.AllMatch, fine.Rolls));
    }

    [Fact]
    public void The_ledger_ignores_rolls_and_reveals_of_a_round_it_holds_no_commitment_for()
    {
        using var log = new Log(null, false, true);
        var ledger = new RoomDiceLedger(log);
        ledger.Joined("t", new DiceDto { Round = 3, Commitment = TableDice.Commitment(s_Seed) });

        Assert.Null(ledger.Rolled("t", 2, 1.0, new DiceDto { Round = 2, Index = 1, Value = 5 }));
        // The round is the held one, but 7 is no face of a die. Had it been recorded, the last
        // assertion would fail, because the seed gives 5 for roll 1.
        Assert.Null(ledger.Rolled("t", 2, 1.0, new DiceDto { Round = 3, Index = 1, Value = 7 }));
        Assert.Null(ledger.Revealed("t", new DiceDto { Round = 4, Seed = s_Seed }));
        // The refused calls must leave round 3 as it was, still open to its own seed.
        Assert.True(ledger.Revealed("t", new DiceDto { Round = 3, Seed = s_Seed })!.AllMatch);
    }
}
