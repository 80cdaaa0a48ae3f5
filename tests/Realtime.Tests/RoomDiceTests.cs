/*
 * Rolls dice in rooms shared by several phones and raw connections, and checks the results against
 * the seed shown at the end of the round. A round starts with a commitment, numbers its rolls from
 * 1, and ends when the master reveals the seed; then a commitment for the next round follows. The
 * phones give the players' view, with their rolls, checks and log lines, while raw connections
 * show the snapshots, events and refusals themselves. TableDice works each value out again from
 * the seed and the roll's number.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>A room's dice over real connections: the room draws, every member hears the same rolls in the room's order, and the round's seed checks them.</summary>
public sealed class RoomDiceTests(ServerFixture server) : ServiceTest(server, "d")
{
    [Fact]
    public void Every_member_hears_the_same_rolls_stamped_with_who_asked_and_the_revealed_seed_checks_them_all()
    {
        NetPhone[] p = InRoom("dice-same", "ann", "bob", "cid");
        for (int i = 0; i < 10; i++)
        {
            // The phones take turns, so over ten asks the first asks four times and the others
            // three times each: the 4, 3, 3 counted below.
            Assert.True(p[i % 3].Client.RollDice());
        }

        Until(() => p.All(phone => phone.Rolls.Count == 10), "ten rolls on every phone");
        Assert.All(p, phone => Assert.Equal(p[0].Rolls, phone.Rolls));
        Assert.Equal(Enumerable.Range(1, 10).Select(n => (long)n), p[0].Rolls.Select(r => r.Index));
        // Three connections race one another: the room's order decides, and each roll names who asked.
        Assert.Equal([4, 3, 3], p.Select(phone => p[0].Rolls.Count(r => r.Actor == phone.Client.LocalPlayer!.ActorNumber)));
        Assert.All(p[0].Rolls, r => Assert.InRange(r.Value, 1, 6));
        // Pairs each roll with the one after it. Equal times are allowed, but time may not run
        // backwards.
        Assert.True(p[0].Rolls.Zip(p[0].Rolls.Skip(1)).All(pair => pair.First.ServerTime <= pair.Second.ServerTime));

        p[0].Client.RevealDice();
        Until(() => p.All(phone => phone.DiceChecks.Count == 1), "the round's check on every phone");
        // Mismatched is set to the same empty value on both sides, so that the comparison rests on
        // the other values; AllMatch below answers for the mismatches.
        Assert.All(p, phone => Assert.Equal(new DiceRoundCheck(1, true, 10, []), phone.DiceChecks[0] with { Mismatched = [] }));
        Assert.All(p, phone => Assert.True(phone.DiceChecks[0].AllMatch));
        string seedLine = p[1].Runtime.Log.Lines.Single(l => l.Contains("round 1 seed ", StringComparison.Ordinal));
        // The seed is the hex text after the last space of the log line.
        byte[] seed = Convert.FromHexString(seedLine[(seedLine.LastIndexOf(' ') + 1)..]);
        Assert.Equal(p[1].Rolls.Select(r => r.Value), p[1].Rolls.Select(r => TableDice.Roll(seed, r.Index)));

        // The log holds all it takes to check the round again, apart from the app; a roll written otherwise is caught.
        IReadOnlyList<string> lines = p[1].Runtime.Log.Lines;
        DiceLogRound again = Assert.Single(DiceLog.Check(lines));
        Assert.Equal(("dice-same", 1, 10, true), (again.Room, again.Round, again.Rolls, again.AllMatch));
        DiceRoll third = p[1].Rolls[2];
        // The remainder plus one always gives another valid face: 3 becomes 4 and 6 becomes 1. The
        // forged line is well formed and can only be caught by its value.
        string forged = $"dice: room dice-same round 1 roll 3 = {(third.Value % 6) + 1} for actor {third.Actor}";
        DiceLogRound caught = Assert.Single(DiceLog.Check(lines.Select(l => l.EndsWith($"round 1 roll 3 = {third.Value} for actor {third.Actor}", StringComparison.Ordinal) ? forged : l)));
        // A wrong roll is reported as its number, the value the log claims and the value the seed
        // gives.
        Assert.Equal([(3L, (third.Value % 6) + 1, third.Value)], caught.Wrong);

        // The next round has a seed of its own and numbers its rolls from 1 again.
        p[2].Client.RollDice();
        Until(() => p.All(phone => phone.Rolls.Count == 11), "the next round's first roll");
        Assert.Equal((2, 1L), (p[0].Rolls[10].Round, p[0].Rolls[10].Index));
    }

    [Fact]
    public async Task Only_the_master_ends_a_round_and_a_member_who_joins_later_gets_the_rounds_commitment()
    {
        NetPhone[] p = InRoom("dice-late", "ann", "bob");
        p[0].Client.RollDice();
        Until(() => p.All(phone => phone.Rolls.Count == 1), "a roll");

        await using RawConnection eve = await RawConnection.Open(Server.Address, Version, "eve");
        RoomSnapshot snapshot = await eve.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "dice-late");
        // The snapshot shows the round in progress: one roll made, the 32-byte commitment present
        // and the seed still withheld.
        Assert.Equal(1, snapshot.Dice!.Round);
        Assert.Equal(1, snapshot.Dice.Index);
        Assert.Null(snapshot.Dice.Seed);
        Assert.Equal(32, snapshot.Dice.Commitment!.Length);

        await eve.Hub.SendAsync("RevealDice");
        Assert.Equal($"RevealDice|{ErrorCodes.NotMaster}: only the master client ends a dice round", await eve.NextRefusal());
        p[1].Client.RevealDice();
        Until(() => p[1].Heard.Any(h => h.StartsWith("refused RevealDice", StringComparison.Ordinal)), "bob's refusal");
        // Neither refused reveal may have ended the round, so no phone has a check yet.
        Assert.All(p, phone => Assert.Empty(phone.DiceChecks));

        await eve.Hub.SendAsync("RollDice");
        Until(() => p.All(phone => phone.Rolls.Count == 2), "eve's roll");
        p[0].Client.RevealDice();
        RoomEvent revealed = await NextOfKind(eve, RoomEventKind.DiceRevealed);
        // The seed must match the commitment eve was given on joining, before her own roll was
        // drawn.
        Assert.True(TableDice.Commits(revealed.Dice!.Seed, snapshot.Dice.Commitment));
        // Eve's roll is the round's second: number 2 for the dice, index 1 in the list.
        Assert.Equal(TableDice.Roll(revealed.Dice.Seed, 2), p[0].Rolls[1].Value);
        RoomEvent next = await NextOfKind(eve, RoomEventKind.DiceCommitted);
        Assert.Equal(2, next.Dice!.Round);
        // The new commitment must not fit the old seed, which everyone in the room now knows.
        Assert.False(TableDice.Commits(revealed.Dice.Seed, next.Dice.Commitment));
    }

    [Fact]
    public async Task Rolls_asked_in_a_flood_come_out_at_the_rooms_rate_and_a_stranger_rolls_nothing()
    {
        NetPhone[] p = InRoom("dice-flood", "ann", "bob");
        await using RawConnection stranger = await RawConnection.Open(Server.Address, Version, "zed");
        await stranger.Hub.SendAsync("RollDice");
        Assert.StartsWith($"RollDice|{ErrorCodes.NotInRoom}", await stranger.NextRefusal(), StringComparison.Ordinal);

        await using RawConnection flood = await RawConnection.Open(Server.Address, Version, "flo");
        await flood.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "dice-flood");
        // SendAsync does not wait for the rolls, so the asks pile up faster than the room's rate
        // lets them through.
        for (int i = 0; i < 500; i++)
        {
            await flood.Hub.SendAsync("RollDice");
        }

        Assert.StartsWith($"RollDice|{ErrorCodes.RateLimited}", await flood.NextRefusal(), StringComparison.Ordinal);
        // Gives rolls still on their way time to arrive, so that the two lists are compared at
        // rest.
        NetPhone.Idle(Phones, 0.5);
        // At least one ask must get through and at least one of the 500 must not.
        Assert.InRange(p[0].Rolls.Count, 1, 499);
        Assert.Equal(p[0].Rolls, p[1].Rolls);
        // Numbers without a gap show that a refused ask uses up no roll number.
        Assert.Equal(Enumerable.Range(1, p[0].Rolls.Count).Select(n => (long)n), p[0].Rolls.Select(r => r.Index));
    }

    private static async Task<RoomEvent> NextOfKind(RawConnection connection, RoomEventKind kind)
    {
        while (true)
        {
            RoomEvent e = await connection.NextEvent();
            if (e.Kind == kind)
            {
                return e;
            }
        }
    }
}
