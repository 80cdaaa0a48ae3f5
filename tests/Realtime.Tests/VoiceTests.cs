/*
 * Runs several phones against one node and checks which of them hear a voice frame, in what order
 * and with what actor number and sequence. A test seats its phones in rooms, puts a recorder or a
 * failing listener on them, sends frames singly or through Speakers.Talk, then steps the phones
 * until the expected frames are in. Where silence is the expected result, the phones are idled
 * first, so that a stray frame has time to show up before the lists are checked.
 */
using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>Voice through one node: who hears a frame, with what stamp, and who never does.</summary>
public sealed class VoiceTests(ServerFixture server) : ServiceTest(server, "v")
{
    /// <summary>
    /// Returns only once the phone is in the room, so phones seated one after another enter in that
    /// order: the first call for a room name creates the room and later ones join it.
    /// </summary>
    private NetPhone Seated(string name, string room)
    {
        NetPhone phone = Phone(name);
        phone.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        Until(() => phone.Client.InRoom, name + " in " + room);
        return phone;
    }

    [Fact]
    public void A_frame_reaches_every_other_member_with_its_senders_actor_number_and_sequence_and_nobody_else()
    {
        NetPhone ann = Seated("ann", "table");
        NetPhone bob = Seated("bob", "table");
        NetPhone cat = Seated("cat", "table");
        NetPhone dan = Seated("dan", "other");
        NetPhone eve = Phone("eve");
        // Recorders go on the sender and the outsiders too, because the empty lists checked at the
        // end mean something only if those phones were listening.
        var heard = Phones.ToDictionary(p => p, VoiceRecorder.On);
        int annActor = ann.Client.LocalPlayer!.ActorNumber;
        byte[] frame = VoiceRecorder.Frame(annActor, 41);

        Assert.True(ann.Client.SendVoice(41, frame));
        Until(() => heard[bob].Frames.Count == 1 && heard[cat].Frames.Count == 1, "ann's frame at bob and cat");
        // The wait above ends at the first frame; idling on lets a duplicate or a misdirected
        // frame arrive, which the Single and Empty checks would then catch.
        NetPhone.Idle(Phones);

        foreach (NetPhone listener in new[] { bob, cat })
        {
            var (actor, sequence, bytes) = Assert.Single(heard[listener].Frames);
            Assert.Equal((annActor, 41), (actor, sequence));
            Assert.Equal(frame, bytes);
            // Heard on the runtime's frame: the test's thread steps every phone.
            Assert.Equal([Environment.CurrentManagedThreadId], heard[listener].Threads);
        }

        Assert.Empty(heard[ann].Frames);
        Assert.Empty(heard[dan].Frames);
        Assert.Empty(heard[eve].Frames);
    }

    [Fact]
    public void Every_frame_that_went_arrives_in_the_order_it_was_sent_and_numbers_none_of_the_rooms_events()
    {
        NetPhone ann = Seated("ann", "table");
        NetPhone bob = Seated("bob", "table");
        var heard = VoiceRecorder.On(bob);

        List<int> went = Speakers.Talk([ann], 40, Phones)[ann];
        Speakers.AssertArrived(ann, went, heard, Phones);
        // A send can be refused, so the arrival check covers just the frames that went. This floor
        // keeps it from passing on a nearly empty list: 30 of 40 is enough, 29 fails.
        Assert.True(went.Count >= 30, $"only {went.Count} of 40 frames went");

        // An event after the frames is the room's next one: had voice taken numbers, bob would hold it behind the gap.
        ann.Client.Rpc(NetPhone.ViewId, "After", RpcTarget.Others);
        Until(() => bob.Rpcs.Count == 1, "the RPC after the frames");
    }

    [Fact]
    public void A_phone_in_no_room_sends_no_frame()
    {
        NetPhone ann = Seated("ann", "table");
        NetPhone bob = Seated("bob", "table");
        NetPhone eve = Phone("eve");
        var heard = VoiceRecorder.On(bob);

        Assert.False(eve.Client.SendVoice(1, VoiceRecorder.Frame(9, 1)));
        ann.Client.LeaveRoom();
        // Checked before the leave is confirmed: sending must stop with the LeaveRoom call itself,
        // and still be refused once "left" is heard.
        Assert.False(ann.Client.SendVoice(2, VoiceRecorder.Frame(1, 2)));
        Until(() => ann.HeardLine("left"), "ann to leave");
        Assert.False(ann.Client.SendVoice(3, VoiceRecorder.Frame(1, 3)));

        NetPhone.Idle(Phones);
        Assert.Empty(heard.Frames);
    }

    [Fact]
    public void A_phone_that_left_its_room_hears_none_of_its_frames_not_even_those_already_on_their_way()
    {
        NetPhone ann = Seated("ann", "table");
        NetPhone bob = Seated("bob", "table");
        NetPhone cat = Seated("cat", "table");
        var bobHeard = VoiceRecorder.On(bob);
        var catHeard = VoiceRecorder.On(cat);

        // Bob's frames are not stepped: what reaches his phone waits in its arrival queue.
        List<int> went = Speakers.Talk([ann], 5, [ann, cat])[ann];
        // The phones are named here to keep bob unstepped; a wait over all of them would deliver
        // his queued frames while he is still in the room.
        NetPhone.Until(() => catHeard.Frames.Count == went.Count, [ann, cat], "ann's frames at cat");
        // Cat having the frames does not prove that bob's copies have arrived, so they get time to
        // reach his queue before he leaves.
        Thread.Sleep(300);
        bob.Client.LeaveRoom();
        Until(() => bob.HeardLine("left"), "bob to leave");
        Speakers.Talk([ann], 10, Phones);
        NetPhone.Idle(Phones);
        Assert.Empty(bobHeard.Frames);

        // Back in the room he hears it again, and only what was sent after.
        bob.Client.JoinRoom("table");
        // Ann must also count three players, so she sends only after her own client has seen bob
        // return.
        Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 3, "bob back in the room");
        Assert.True(ann.Client.SendVoice(100, VoiceRecorder.Frame(1, 100)));
        Until(() => bobHeard.Frames.Count == 1, "the frame after bob came back");
        Assert.Equal(100, bobHeard.Frames[0].Sequence);
    }

    [Fact]
    public void A_listener_that_fails_on_every_frame_is_logged_once_a_second_and_the_phone_goes_on()
    {
        NetPhone ann = Seated("ann", "table");
        NetPhone bob = Seated("bob", "table");
        var failing = new FailingListener();
        bob.Client.SetVoiceListener(failing);

        List<int> went = Speakers.Talk([ann], 20, Phones)[ann];
        // The count matches only if a throw on one frame does not keep the next from being
        // delivered.
        Until(() => failing.Calls == went.Count, "every frame at the failing listener");

        // Twenty frames take 0.4 s: one line, or two when a second boundary falls between them.
        Assert.InRange(bob.Runtime.Log.Lines.Count(l => l.Contains("the voice listener failed", StringComparison.Ordinal)), 1, 2);
        ann.Client.Rpc(NetPhone.ViewId, "After", RpcTarget.Others);
        Until(() => bob.Rpcs.Count == 1, "an RPC after the failures");
    }

    private sealed class FailingListener : IVoiceListener
    {
        public int Calls { get; private set; }

        public void OnVoice(int actorNumber, int sequence, byte[] frame)
        {
            // Counted before the throw, so failed calls are included in the total the test waits
            // for.
            Calls++;
            throw new InvalidOperationException("this listener cannot play");
        }
    }
}
