/*
 * Drives a talker's and a listener's phone through simulated time and checks what is sent, played
 * and shown as speaking. A test sets transmit on a view and calls Run with a number of seconds;
 * the optional function passed to Run receives the frames just sent and returns those to deliver,
 * in that order, which is how loss, delay and reordering are made. Results are read from the
 * views' counters, the microphone's counts and the samples in phones.Heard. Frames last 20 ms, so
 * counts follow from the seconds run.
 */
namespace Quorve.Platform.Tests.Voice;

public class VoiceViewTests
{
    /// <summary>
    /// Counts whole frames whose samples are all zero. The integer division ignores an unfinished
    /// frame at the end: two and a half frames of samples are judged as two.
    /// </summary>
    private static int SilentFramesOf(IReadOnlyList<short> heard) =>
        Enumerable.Range(0, heard.Count / VoiceFormat.FrameSamples).Count(f => heard.Skip(f * VoiceFormat.FrameSamples).Take(VoiceFormat.FrameSamples).All(s => s == 0));

    [Fact]
    public void With_the_switch_off_the_microphone_stays_closed_and_nothing_is_sent()
    {
        using var phones = new VoicePhones();

        phones.Run(1.0);

        Assert.Equal(0, phones.Microphone.Starts);
        Assert.Equal(0, phones.TalkerView.SentFrames);
        Assert.Null(phones.Heard);
    }

    [Fact]
    public void The_switch_sends_a_frame_every_20_ms_under_rising_numbers_and_off_closes_the_microphone()
    {
        using var phones = new VoicePhones();
        var sent = new List<int>();
        phones.TalkerView.transmit = true;

        phones.Run(0.5, frames => { sent.AddRange(frames.Select(f => f.Sequence)); return frames; });
        phones.TalkerView.transmit = false;
        // The recorder stays in place after the switch goes off, so a frame sent too late would
        // still be counted.
        phones.Run(0.5, frames => { sent.AddRange(frames.Select(f => f.Sequence)); return frames; });

        // Half a second is 25 frames; the first frame's 20 ms start with the switch.
        Assert.InRange(sent.Count, 24, 25);
        // Numbers must start at 0 without a gap or a repeat: 25 frames have to be exactly 0 to 24
        // in that order.
        Assert.Equal(Enumerable.Range(0, sent.Count), sent);
        Assert.Equal((1, 1), (phones.Microphone.Starts, phones.Microphone.Stops));
        Assert.Equal(VoiceCaptureState.Stopped, phones.Talker.Voice.Capture.State);
    }

    [Fact]
    public void Switching_on_again_counts_on_from_the_last_frame()
    {
        using var phones = new VoicePhones();
        var sent = new List<int>();
        // One recorder serves all three runs, so both transmissions and the pause between them end
        // up in a single list.
        Func<List<(int Sequence, byte[] Frame)>, IEnumerable<(int, byte[])>> network = frames => { sent.AddRange(frames.Select(f => f.Sequence)); return frames; };

        phones.TalkerView.transmit = true;
        phones.Run(0.2, network);
        phones.TalkerView.transmit = false;
        phones.Run(0.5, network);
        phones.TalkerView.transmit = true;
        phones.Run(0.2, network);

        // A restart at 0 would show as a repeat. If the first stretch ends with 8, the second has
        // to begin with 9.
        Assert.Equal(Enumerable.Range(0, sent.Count), sent);
        Assert.Equal(2, phones.Microphone.Starts);
    }

    [Fact]
    public void Another_player_s_object_sends_nothing_whatever_its_switch_says()
    {
        using var phones = new VoicePhones();
        // On the listener's phone, actor 1's object is not the local player's own.
        phones.ListenerView.transmit = true;
        var listenerMicrophone = phones.Listener.Voice.Capture;

        phones.Run(0.5);

        // Sent is filled by the listener's own client, so an empty list shows that no frame got as
        // far as the network.
        Assert.Empty(phones.ListenerClient.Sent);
        Assert.Equal(VoiceCaptureState.Stopped, listenerMicrophone.State);
    }

    [Fact]
    public void Out_of_a_room_the_microphone_is_read_but_nothing_is_sent()
    {
        using var phones = new VoicePhones();
        phones.TalkerClient.InRoom = false;
        phones.TalkerView.transmit = true;

        phones.Run(0.5);

        Assert.Equal(0, phones.TalkerView.SentFrames);
        // Half a second holds 25 frames of 20 ms; one fewer is allowed, as the first frame needs
        // its 20 ms to fill.
        Assert.True(phones.Microphone.FramesRead >= 24, "frames are taken off the microphone so none wait for a room");
    }

    [Fact]
    public void The_listener_hears_the_talker_s_voice_at_the_codec_delay()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;

        phones.Run(2.3);

        HeadlessVoiceStream heard = Assert.IsType<HeadlessVoiceStream>(phones.Heard);
        // The codec delays its output, so the two signals are compared with that shift; without it
        // even perfect playback would line up badly.
        double correlation = SpeechSignal.Correlation(phones.Speech, heard.Heard, VoiceCodec.DelaySamples);
        Assert.True(correlation >= 0.9, $"correlation {correlation:F3}");
        // Nothing is lost on the way, so the frames made up are just the run that fades the voice
        // out after the last one.
        Assert.Equal(VoiceJitterBuffer.MaxConcealedRun, phones.ListenerView.Received!.ConcealedFrames);
        Assert.Equal(0, phones.ListenerView.Received.LateFrames);
    }

    [Fact]
    public void Frames_reordered_on_the_way_are_heard_in_order()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;
        // Lives outside the function because an even frame and the odd one after it can come in
        // different calls.
        var held = new List<(int Sequence, byte[] Frame)>();

        // Every even frame is held back and arrives after the odd one that follows it.
        phones.Run(2.3, frames =>
        {
            var now = new List<(int, byte[])>();
            foreach (var frame in frames)
            {
                if (frame.Sequence % 2 == 0)
                {
                    held.Add(frame);
                }
                else
                {
                    now.Add(frame);
                    // Frames sent as 0, 1, 2, 3 arrive as 1, 0, 3, 2. An even frame with no odd
                    // one after it stays held and is not delivered.
                    now.AddRange(held);
                    held.Clear();
                }
            }

            return now;
        });

        HeadlessVoiceStream heard = Assert.IsType<HeadlessVoiceStream>(phones.Heard);
        double correlation = SpeechSignal.Correlation(phones.Speech, heard.Heard, VoiceCodec.DelaySamples);
        Assert.True(correlation >= 0.9, $"correlation {correlation:F3}");
        // A swap of neighbours must fit within the time the buffer waits, so no held frame may
        // miss its turn.
        Assert.Equal(0, phones.ListenerView.Received!.LateFrames);
    }

    [Fact]
    public void A_lost_frame_is_made_up_in_its_place_and_the_voice_stays_in_step()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;

        phones.Run(2.3, frames => frames.Where(f => f.Sequence != 40));

        VoiceJitterBuffer received = phones.ListenerView.Received!;
        HeadlessVoiceStream heard = phones.Heard!;
        // One made up for frame 40 and the fade after the last frame.
        Assert.Equal(1 + VoiceJitterBuffer.MaxConcealedRun, received.ConcealedFrames);
        // Made-up frames keep their turn: what follows the loss still lines up with what was said.
        int after = 45 * VoiceFormat.FrameSamples;
        double correlation = SpeechSignal.Correlation(phones.Speech[after..], heard.Heard.Skip(after).ToList(), VoiceCodec.DelaySamples);
        Assert.True(correlation >= 0.9, $"correlation after the loss {correlation:F3}");
    }

    [Fact]
    public void A_frame_that_arrives_after_its_turn_is_not_played()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;
        (int Sequence, byte[] Frame)? held = null;

        // Frame 20 is held for 200 ms: its turn has long passed when it arrives.
        phones.Run(2.3, frames =>
        {
            var now = frames.Where(f => f.Sequence != 20).ToList();
            // The cast to a nullable tuple makes FirstOrDefault give null when frame 20 is not in
            // the batch; a plain tuple would give a non-null default and end the search at once.
            held ??= frames.Cast<(int, byte[])?>().FirstOrDefault(f => f!.Value.Item1 == 20);
            // Frame 30 is sent ten frames after frame 20, which makes the 200 ms. Its number comes
            // by once, so the held frame is added once although held is not cleared.
            if (held is not null && frames.Any(f => f.Sequence == 30))
            {
                now.Add(held.Value);
            }

            return now;
        });

        VoiceJitterBuffer received = phones.ListenerView.Received!;
        Assert.Equal(1, received.LateFrames);
        // The gap was already filled when frame 20 turned up: it counts both as one made-up frame
        // and as one late frame.
        Assert.Equal(1 + VoiceJitterBuffer.MaxConcealedRun, received.ConcealedFrames);
    }

    [Fact]
    public void At_volume_0_the_player_is_silent_but_still_shows_as_speaking()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;
        phones.Run(0.5);
        HeadlessVoiceStream heard = phones.Heard!;
        int before = heard.Heard.Count;

        phones.ListenerView.volume = 0;
        phones.Run(0.5);
        bool speakingWhileMuted = phones.ListenerView.IsSpeaking;
        // ToList takes the muted stretch now, before the volume goes back up. The two frames right
        // after the change are skipped; of about 25 frames in the half second some 23 remain, and
        // at least 20 are demanded below.
        var muted = heard.Heard.Skip(before + (2 * VoiceFormat.FrameSamples)).ToList();
        phones.ListenerView.volume = 1;
        phones.Run(0.3);

        Assert.True(muted.Count >= 20 * VoiceFormat.FrameSamples, "frames went on playing while muted");
        Assert.All(muted, s => Assert.Equal(0, s));
        Assert.True(speakingWhileMuted);
        // Looks at the last five frames, 100 ms, of the 0.3 s played after the volume was
        // restored.
        Assert.True(VoiceLevel.Rms(heard.Heard.Skip(heard.Heard.Count - (5 * VoiceFormat.FrameSamples)).ToArray()) > VoiceLevel.SpeakingRms, "unmuted, the voice is back");
        Assert.True(SilentFramesOf(heard.Heard.Take(before).ToList()) < 25, "before the mute the voice was heard");
    }

    [Fact]
    public void Speaking_shows_while_voice_comes_and_ends_soon_after_it_stops()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;

        // The first syllable is at its loudest 0.11 s in.
        phones.Run(0.2);
        // Read here and asserted later, because the run below changes these same properties.
        bool listenerSees = phones.ListenerView.IsSpeaking;
        bool talkerSees = phones.TalkerView.IsSpeaking;
        bool playing = phones.ListenerView.IsPlaying;
        phones.TalkerView.transmit = false;
        phones.Run(0.5);

        Assert.True(listenerSees && talkerSees && playing);
        Assert.False(phones.ListenerView.IsSpeaking);
        Assert.False(phones.TalkerView.IsSpeaking);
        Assert.False(phones.ListenerView.IsPlaying);
    }

    [Fact]
    public void Frames_of_a_player_without_an_object_here_go_nowhere()
    {
        using var phones = new VoicePhones();

        // Neither actor 7 nor actor 0 has an object on this phone. The bytes are no real voice
        // frame, which does not matter: they must be counted as unrouted before a stream is opened
        // for them.
        phones.ListenerClient.Deliver(7, 0, [1, 2, 3]);
        phones.ListenerClient.Deliver(0, 0, [1, 2, 3]);
        phones.Listener.Step(0.1);

        Assert.Equal(2, phones.Listener.Voice.UnroutedFrames);
        Assert.Empty(phones.Speakers.Streams);
    }

    [Fact]
    public void An_object_that_goes_closes_its_player_s_stream()
    {
        using var phones = new VoicePhones();
        phones.TalkerView.transmit = true;
        phones.Run(0.3);
        // Taken before the object is destroyed, so the stream can still be examined afterwards.
        HeadlessVoiceStream heard = phones.Heard!;

        phones.Listener.Scene.Destroy(phones.ListenerView.GameObject);
        // The talker goes on transmitting, so frames keep arriving for an object that no longer
        // exists.
        phones.Run(0.3);

        Assert.True(heard.IsDisposed);
        Assert.True(phones.Listener.Voice.UnroutedFrames > 0);
    }

    [Fact]
    public void The_listener_follows_the_client_the_host_puts_in()
    {
        using var phones = new VoicePhones();
        var next = new VoiceRoomClient(VoicePhones.ListenerActor);

        phones.Listener.Multiplayer = next;
        phones.Listener.Step(0.05);

        Assert.Same(phones.Listener.Voice, next.Listener);
        // The client's Listener changes only through SetVoiceListener, so null here means the
        // voice was taken off the old client as well as put on the new one.
        Assert.Null(phones.ListenerClient.Listener);
    }
}
