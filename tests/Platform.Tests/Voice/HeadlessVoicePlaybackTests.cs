/*
 * Tests voice playback without a sound device. One test drains a stream by advancing the
 * playback's clock by hand; the other fills a stream directly, never advances it, and looks at
 * what it kept.
 */
namespace Quorve.Platform.Tests.Voice;

public class HeadlessVoicePlaybackTests
{
    [Fact]
    public void A_stream_plays_out_on_the_clock_it_is_given()
    {
        var playback = new HeadlessVoicePlayback();
        IVoicePlaybackStream stream = playback.Open(4);

        stream.Queue(new short[2 * VoiceFormat.FrameSamples]);
        playback.Advance(VoiceFormat.FrameSeconds);
        // Read between the two advances, because the second one drains the last queued frame and
        // changes both values.
        bool playingAfterOneFrame = stream.IsPlaying;
        int queuedAfterOneFrame = stream.QueuedSamples;
        playback.Advance(VoiceFormat.FrameSeconds);

        Assert.True(playingAfterOneFrame);
        Assert.Equal(VoiceFormat.FrameSamples, queuedAfterOneFrame);
        Assert.False(stream.IsPlaying);
        Assert.Equal(0, stream.QueuedSamples);
    }

    [Fact]
    public void A_stream_keeps_its_latest_samples_at_their_volume_and_counts_them_all()
    {
        var stream = new HeadlessVoiceStream(4, keepSamples: VoiceFormat.FrameSamples);
        var loud = Enumerable.Repeat((short)1000, VoiceFormat.FrameSamples).ToArray();

        for (int second = 0; second < 3; second++)
        {
            stream.Volume = second == 2 ? 0.5f : 1f;
            for (int frame = 0; frame < 50; frame++)
            {
                stream.Queue(loud);
            }
        }

        Assert.Equal(150L * VoiceFormat.FrameSamples, stream.SamplesQueued);
        // The kept list may run up to one second of samples past keepSamples, so trimming need not
        // happen on each Queue call.
        Assert.InRange(stream.Heard.Count, VoiceFormat.FrameSamples, VoiceFormat.FrameSamples + VoiceFormat.SampleRate);
        Assert.Equal(500, stream.Heard[^1]);
    }
}
