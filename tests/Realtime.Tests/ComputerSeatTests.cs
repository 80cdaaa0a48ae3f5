/*
 * Checks who may fill seats with computers and who may roll for them, using phones that InRoom
 * puts into one room with the first as master. Requests are answered later: a refusal shows up as
 * a line in the phone's Heard list, a success as a room property or a roll on every phone. Each
 * test therefore sends, waits with Until, and only then asserts. Computer seats are read with
 * ComputerSeats.In from the room's properties.
 */
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// Computer seats: the master has the room fill empty seats with actors that have no connection; the room
/// publishes them under its own key, counts them as taken, and rolls their dice only for the master.
/// </summary>
public sealed class ComputerSeatTests(ServerFixture server) : ServiceTest(server, "cs")
{
    [Fact]
    public void The_master_seats_computers_in_free_seats_that_the_room_counts_as_taken_and_publishes_as_its_own_word()
    {
        NetPhone[] p = InRoom("cs-seat", "ann", "bob");
        // True does not mean granted: the same call that returns true here is refused by the room
        // a moment later.
        Assert.True(p[1].Client.SeatComputers(2));
        Until(() => p[1].Heard.Any(h => h.StartsWith($"refused SeatComputers: {ErrorCodes.NotMaster}", StringComparison.Ordinal)), "bob's refusal");

        // Two of the four seats are free, so a request for 3 is refused whole; the check below
        // finds no computer seated, not even in the two that were free.
        Assert.True(p[0].Client.SeatComputers(3));
        Until(() => p[0].Heard.Any(h => h.StartsWith($"refused SeatComputers: {ErrorCodes.InvalidRequest}", StringComparison.Ordinal)), "a refusal of more seats than are free");
        Assert.All(p, phone => Assert.False(phone.Client.CurrentRoom!.CustomProperties.ContainsKey(RoomKeys.ComputerSeats)));

        Assert.True(p[0].Client.SeatComputers(2));
        Until(() => p.All(phone => phone.Client.CurrentRoom!.CustomProperties.ContainsKey(RoomKeys.ComputerSeats)), "the computer seats on every phone");
        // The players hold actor numbers 1 and 2, so the computers get the next two, 3 and 4.
        Assert.All(p, phone => Assert.Equal([3, 4], ComputerSeats.In(phone.Client.CurrentRoom!.CustomProperties)));

        // Four seats, two players and two computers: the room is full.
        NetPhone cid = Phone("cid");
        Assert.True(cid.Client.JoinRoom("cs-seat"));
        Until(() => cid.Heard.Contains($"join failed {ErrorCodes.GameFull}"), "cid turned away from a full room");
    }

    /// <summary>
    /// Writer and reader each have their own constant for this key. If they drifted apart, clients
    /// would find no computer seats although the room had published them.
    /// </summary>
    [Fact]
    public void The_client_library_reads_the_computer_seats_under_the_key_the_service_writes() =>
        Assert.Equal(RoomKeys.ComputerSeats, ComputerSeats.Key);

    [Fact]
    public void No_member_writes_the_rooms_own_keys()
    {
        NetPhone[] p = InRoom("cs-forge", "ann", "bob");
        Assert.True(p[0].Client.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.ComputerSeats] = new object?[] { 1, 2 } }));
        Until(() => p[0].RefusedWrites.Count == 1, "the refused write");
        // Nothing signals that a property did not arrive, so the phones run on for a while before
        // its absence is checked.
        NetPhone.Idle(Phones);
        Assert.All(p, phone => Assert.False(phone.Client.CurrentRoom!.CustomProperties.ContainsKey(RoomKeys.ComputerSeats)));

        NetPhone cid = Phone("cid");
        // A made-up key with the same kind of name, tried at creation this time: the whole
        // creation fails, rather than the room opening without the key.
        var options = new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Dictionary<string, object?> { ["#anything"] = 1 } };
        Assert.True(cid.Client.CreateRoom("cs-forged-room", options));
        Until(() => cid.Heard.Contains($"create failed {ErrorCodes.InvalidRequest}"), "a creation with the room's own key refused");
    }

    [Fact]
    public void Only_the_master_has_the_dice_rolled_for_a_computer_seat_and_the_next_master_takes_it_over()
    {
        NetPhone[] p = InRoom("cs-dice", "ann", "bob", "cid");
        Assert.True(p[0].Client.SeatComputers(1));
        Until(() => p.All(phone => phone.Client.CurrentRoom!.CustomProperties.ContainsKey(RoomKeys.ComputerSeats)), "the computer seat");
        // Read from the property instead of assumed; the rolls below are compared with this
        // number.
        int computer = ComputerSeats.In(p[0].Client.CurrentRoom!.CustomProperties)[0];

        Assert.True(p[1].Client.RollDiceFor(computer));
        Until(() => p[1].Heard.Any(h => h.StartsWith($"refused RollDiceFor: {ErrorCodes.NotMaster}", StringComparison.Ordinal)), "bob refused");
        // A member here is no away seat either.
        Assert.True(p[0].Client.RollDiceFor(p[2].Client.LocalPlayer!.ActorNumber));
        Until(() => p[0].Heard.Any(h => h.StartsWith($"refused RollDiceFor: {ErrorCodes.InvalidRequest}", StringComparison.Ordinal)), "a roll for a member who is here refused");

        Assert.True(p[0].Client.RollDiceFor(computer));
        Until(() => p.All(phone => phone.Rolls.Count == 1), "the computer's roll");
        // Actor is the seat rolled for and By the member who asked, here ann as actor 1.
        Assert.All(p, phone => Assert.Equal((computer, 1), (phone.Rolls[0].Actor, phone.Rolls[0].By)));

        // The master leaves: the next one rolls for the computer seat, and the old master's turn is over.
        Assert.True(p[0].Client.LeaveRoom());
        // Has to come before the next two rolls, since both answers depend on bob already being
        // master.
        Until(() => p[1].Client.LocalPlayer!.IsMasterClient, "bob the master");
        Assert.True(p[2].Client.RollDiceFor(computer));
        Until(() => p[2].Heard.Count(h => h.StartsWith($"refused RollDiceFor: {ErrorCodes.NotMaster}", StringComparison.Ordinal)) == 1, "cid refused");
        Assert.True(p[1].Client.RollDiceFor(computer));
        // Ann has left and gets no more rolls, so she is skipped. The others still hold the first
        // roll, which puts the new one at index 1, asked for by actor 2.
        Until(() => p.Skip(1).All(phone => phone.Rolls.Count == 2), "the computer's roll by the new master");
        Assert.All(p.Skip(1), phone => Assert.Equal((computer, 2), (phone.Rolls[1].Actor, phone.Rolls[1].By)));
    }
}
