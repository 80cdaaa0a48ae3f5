/*
 * Drives VoiceJitterBuffer with chosen sequence numbers and clock times, without audio or codec.
 * Arrive adds frames that must be accepted, and Play asks for turns and writes each answer as a
 * short string, so a whole playout compares as a list. The buffer keeps its state between calls,
 * so the order of Arrive and Play, and the times given to them, are part of each test.
 */
namespace Quorve.Platform.Tests.Voice;

public class VoiceJitterBufferTests
{
    private const double Frame = VoiceFormat.FrameSeconds;

    /// <summary>
    /// The payload is the sequence number itself. Play reads it back from the packet, so a packet
    /// handed out in the wrong turn shows up.
    /// </summary>
    private static byte[] Packet(int sequence) => BitConverter.GetBytes(sequence);

    /// <summary>Asks for <paramref name="turns"/> turns of 20 ms from <paramref name="now"/> on and writes each as "5" (played), "~5" (made up) or "-".</summary>
    private static List<string> Play(VoiceJitterBuffer buffer, int turns, double now = 0)
    {
        var played = new List<string>();
        for (int turn = 0; turn < turns; turn++)
        {
            VoicePlayout next = buffer.Next(now + (turn * Frame));
            played.Add(next.Kind switch
            {
                VoicePlayoutKind.Frame => BitConverter.ToInt32(Assert.IsType<byte[]>(next.Packet)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                VoicePlayoutKind.Conceal => "~" + next.Sequence.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "-",
            });
        }

        return played;
    }

    /// <summary>
    /// For frames expected to be accepted only; tests of late or duplicate frames call Add directly
    /// to check its answer.
    /// </summary>
    private static void Arrive(VoiceJitterBuffer buffer, double now, params int[] sequences)
    {
        foreach (int sequence in sequences)
        {
            Assert.Equal(VoiceArrival.Buffered, buffer.Add(sequence, Packet(sequence), now));
        }
    }

    [Fact]
    public void A_talk_spurt_waits_for_three_frames_before_it_plays()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 10);
        Arrive(buffer, 0.01, 11);

        // Two frames are too few to start, and the older has waited only 15 ms, so the waiting
        // time doesn't start playback either.
        Assert.Equal("-", Play(buffer, 1, now: 0.015)[0]);
        Arrive(buffer, 0.02, 12);

        Assert.Equal(["10", "11", "12"], Play(buffer, 3, now: 0.02));
    }

    [Fact]
    public void A_lone_frame_plays_once_it_has_waited_the_buffer_s_depth()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 1.0, 4);

        Assert.Equal("-", Play(buffer, 1, now: 1.0 + Frame)[0]);
        // Waiting time alone is enough here, so a very short utterance isn't held back for frames
        // that never come.
        Assert.Equal("4", Play(buffer, 1, now: 1.0 + (VoiceJitterBuffer.StartDepth * Frame))[0]);
    }

    /// <summary>How late each of twelve frames reaches the phone, in ms after it was sent (one every 20 ms).</summary>
    public static TheoryData<string, int[]> Lateness() => new()
    {
        { "steady", [5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5] },
        { "pairs swapped", [25, 0, 25, 0, 25, 0, 25, 0, 25, 0, 25, 0] },
        { "every third held back", [0, 0, 40, 0, 0, 40, 0, 0, 40, 0, 0, 40] },
        { "a stall let go at once", [0, 0, 0, 40, 20, 0, 0, 0, 0, 0, 0, 0] },
        { "wandering", [10, 35, 0, 20, 40, 5, 30, 15, 0, 40, 25, 10] },
    };

    [Theory]
    [MemberData(nameof(Lateness))]
    public void Frames_up_to_40_ms_late_play_in_order_with_nothing_made_up(string pattern, int[] lateMs)
    {
        var buffer = new VoiceJitterBuffer();
        // Sorted by arrival, not by sequence: in "pairs swapped" frame 0 arrives at 25 ms and
        // frame 1 at 20 + 0 = 20 ms, so 1 is added first.
        var arrivals = lateMs.Select((late, i) => (Sequence: i, At: (i * Frame) + (late / 1000.0))).OrderBy(a => a.At).ToList();
        var played = new List<string>();
        // NaN means that nothing has played yet.
        double turnDue = double.NaN;
        // The speakers ask for a frame every 20 ms once the spurt has started; the clock runs in 1 ms steps.
        for (int ms = 0; ms <= 600 && played.Count < lateMs.Length; ms++)
        {
            double now = ms / 1000.0;
            // Takes arrivals in the 1 ms window ending now. Both bounds are shifted by the same
            // 1e-9, so rounding neither skips a frame nor adds it twice.
            foreach (var arrival in arrivals.Where(a => a.At <= now + 1e-9 && a.At > now - 0.001 + 1e-9))
            {
                Assert.Equal(VoiceArrival.Buffered, buffer.Add(arrival.Sequence, Packet(arrival.Sequence), now));
            }

            // Before the first frame plays, the buffer is asked every millisecond; after that,
            // only when a turn is due. A "-" leaves turnDue alone, so the next step asks again.
            if (double.IsNaN(turnDue) || now + 1e-9 >= turnDue)
            {
                List<string> turn = Play(buffer, 1, now);
                if (turn[0] != "-")
                {
                    played.Add(turn[0]);
                    turnDue = now + Frame;
                }
            }
        }

        // A made-up frame is recorded as "~n", so it breaks this comparison just as a wrong order
        // would.
        Assert.True(Enumerable.Range(0, lateMs.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).SequenceEqual(played), pattern + ": " + string.Join(" ", played));
        Assert.Equal(0, buffer.LateFrames);
    }

    [Fact]
    public void A_missing_frame_is_made_up_in_its_turn()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 0, 1, 3, 4);

        Assert.Equal(["0", "1", "~2", "3", "4"], Play(buffer, 5));
        Assert.Equal(1, buffer.ConcealedFrames);
        Assert.Equal(4, buffer.PlayedFrames);
    }

    [Fact]
    public void A_frame_that_comes_after_its_turn_is_dropped()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 0, 1, 3);
        Assert.Equal(["0", "1", "~2"], Play(buffer, 3));

        // Turn 2 was filled by concealment and turn 0 by the real frame; both are over, so both
        // packets count as late.
        Assert.Equal(VoiceArrival.Late, buffer.Add(2, Packet(2), 3 * Frame));
        Assert.Equal(VoiceArrival.Late, buffer.Add(0, Packet(0), 3 * Frame));

        Assert.Equal(["3"], Play(buffer, 1, now: 3 * Frame));
        Assert.Equal(2, buffer.LateFrames);
    }

    [Fact]
    public void A_frame_that_came_twice_plays_once()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 0, 1, 2);

        Assert.Equal(VoiceArrival.Duplicate, buffer.Add(1, Packet(1), 0));
        // Frame 1 was still waiting when its copy came. After frame 2 the buffer makes up two
        // frames, then goes quiet.
        Assert.Equal(["0", "1", "2", "~3", "~4", "-"], Play(buffer, 6));
    }

    [Fact]
    public void When_the_frames_stop_a_short_fade_is_made_up_and_the_next_spurt_buffers_again()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 0, 1, 2);

        Assert.Equal(["0", "1", "2", "~3", "~4", "-", "-"], Play(buffer, 7));
        Assert.False(buffer.IsPlaying);

        // The talker comes back after a pause, counting on.
        Arrive(buffer, 2.0, 50, 51);
        // Two frames don't start playback, which shows that the new spurt has to fill the buffer
        // again.
        Assert.Equal("-", Play(buffer, 1, now: 2.0)[0]);
        Arrive(buffer, 2.0 + Frame, 52);
        // The jump from 2 to 50 is not concealed, because the first spurt had already ended.
        Assert.Equal(["50", "51", "52"], Play(buffer, 3, now: 2.0 + Frame));
        // A frame of the first spurt that turns up now is still late.
        Assert.Equal(VoiceArrival.Late, buffer.Add(3, Packet(3), 2.1));
    }

    [Fact]
    public void A_burst_after_a_stall_is_cut_back_so_the_delay_stays_short()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 0, 1, 2);
        Assert.Equal(["0"], Play(buffer, 1));

        // The network held ten frames and lets them go at once: past eight waiting, the oldest go.
        Arrive(buffer, 0.3, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12);

        Assert.InRange(buffer.Buffered, VoiceJitterBuffer.StartDepth, VoiceJitterBuffer.MaxDepth);
        // Frames 1 and 2 were still waiting when the ten arrived, twelve in all. Frames 7 to 12
        // are left, so 1 to 6 are the six counted as trimmed.
        Assert.Equal(["7", "8", "9", "10", "11", "12"], Play(buffer, 6, now: 0.3));
        // Frame 5 was trimmed rather than played, but its turn has passed all the same.
        Assert.Equal(VoiceArrival.Late, buffer.Add(5, Packet(5), 0.35));
        Assert.Equal(6, buffer.TrimmedFrames);
    }

    [Fact]
    public void A_sender_that_counts_anew_is_heard_again()
    {
        var buffer = new VoiceJitterBuffer();
        Arrive(buffer, 0, 1000, 1001, 1002);
        Assert.Equal(["1000", "1001", "1002"], Play(buffer, 3));

        // Far behind what was played: not a late frame but a new count (a new object of the same player).
        Arrive(buffer, 0.1, 0, 1, 2);

        // Distance decides: frame 0 after 1002 starts a new count, whereas in the test of two
        // spurts frame 3 after 52 is still late.
        Assert.Equal(["0", "1", "2"], Play(buffer, 3, now: 0.1));
    }
}
