using System.Diagnostics;
using Quorve.Platform;
using Quorve.Platform.Desktop;
using Quorve.Platform.Tests.Voice;
using Xunit.Abstractions;

namespace Quorve.Voice.Tests;

/// <summary>
/// The desktop voice on SDL's audio system, one test at a time: SDL's audio is one per process.
/// The microphone is SDL's disk driver reading speech-48k-mono-s16le.raw, made with
/// <c>espeak-ng -s 160 -w p.wav "Your turn. Roll a six and move home."</c> and
/// <c>sox p.wav -r 48000 -c 1 -b 16 -e signed-integer -t raw speech-48k-mono-s16le.raw silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse</c>.
/// </summary>
[Collection(nameof(SdlAudio))]
public class MicrophoneTests(ITestOutputHelper output)
{
    private const int Talker = 1;
    private const int Listener = 2;

    private static readonly string s_Speech = Path.Combine(AppContext.BaseDirectory, "speech-48k-mono-s16le.raw");

    private static short[] Speech()
    {
        byte[] bytes = File.ReadAllBytes(s_Speech);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static VoiceView PlayerObject(Runtime runtime, int owner)
    {
        GameObject player = runtime.Scene.Create("NetworkPlayer" + owner);
        player.AddComponent<NetworkView>().ownerActorNumber = owner;
        VoiceView voice = player.AddComponent<VoiceView>();
        runtime.Tick(0);
        return voice;
    }

    /// <summary>
    /// Whether the phone kept up with the microphone is measured, not assumed: a stall of the test's thread
    /// (the whole suite starting beside it) makes the microphone throw its backlog away, as it should for
    /// a player, and the speech after the gap comes early. Such a try is said again, up to three times;
    /// one without a stall must follow the speech whole, and if every try stalled, each fifth of a
    /// second of the last is placed on its own.
    /// </summary>
    [Fact]
    public void Speech_from_the_microphone_is_heard_by_the_other_phone_as_it_was_said()
    {
        SdlHints.DiskMicrophone(s_Speech);
        short[] speech = Speech();
        for (int attempt = 1; ; attempt++)
        {
            (IReadOnlyList<short> heard, long discarded) = Say(speech);
            if (discarded == 0)
            {
                (int lag, double correlation) = SpeechSignal.BestLag(speech, heard, 0, 4 * VoiceFormat.FrameSamples);
                output.WriteLine($"try {attempt}: heard {heard.Count} samples of {speech.Length}; correlation {correlation:F3} at lag {lag}");
                Assert.True(correlation >= 0.9, $"correlation {correlation:F3} at lag {lag}");
                Assert.InRange(lag, VoiceCodec.DelaySamples - 4, VoiceCodec.DelaySamples + 4);
                return;
            }

            IReadOnlyList<double> pieces = SpeechSignal.PieceCorrelations(speech, heard);
            output.WriteLine($"try {attempt}: {discarded} samples discarded after a stall; pieces at {SpeechSignal.Describe(pieces)}");
            if (attempt == 3)
            {
                Assert.True(pieces.Order().ElementAt(pieces.Count / 2) >= 0.9, $"pieces heard at {SpeechSignal.Describe(pieces)} after {discarded} samples were discarded");
                return;
            }
        }
    }

    /// <summary>The talker says the speech once through its microphone; what the listener heard, and what the microphone threw away.</summary>
    private static (IReadOnlyList<short> Heard, long Discarded) Say(short[] speech)
    {
        var talkerClient = new VoiceRoomClient(Talker);
        var listenerClient = new VoiceRoomClient(Listener);
        var speakers = new HeadlessVoicePlayback();
        var log = Log.InMemory();
        using var microphone = new VoiceMicrophone(new VoiceOffNotice(log));
        using var talker = new Runtime(new RuntimeOptions { Log = log, Multiplayer = talkerClient, VoiceCapture = microphone });
        using var listener = new Runtime(new RuntimeOptions { Multiplayer = listenerClient, VoicePlayback = speakers });
        VoiceView talkerView = PlayerObject(talker, Talker);
        VoiceView listenerView = PlayerObject(listener, Talker);

        // The talker's frames run on the real clock, as the disk driver reads the file at the speed of
        // speech; the listener takes each frame in its own 20 ms, as a steady network would bring them.
        talkerView.transmit = true;
        var clock = Stopwatch.StartNew();
        double last = 0;
        double speechSeconds = (double)speech.Length / VoiceFormat.SampleRate;
        while (talkerView.SentFrames * VoiceFormat.FrameSeconds < speechSeconds + 0.2 && clock.Elapsed.TotalSeconds < speechSeconds + 10)
        {
            double now = clock.Elapsed.TotalSeconds;
            talker.Tick(now - last);
            last = now;
            foreach ((int sequence, byte[] frame) in talkerClient.Sent)
            {
                listenerClient.Deliver(Talker, sequence, frame);
                listener.Tick(VoiceFormat.FrameSeconds);
            }

            talkerClient.Sent.Clear();
            Thread.Sleep(5);
        }

        talkerView.transmit = false;
        talker.Tick(0.01);
        listener.Step(0.2);

        Assert.Equal(VoiceCaptureState.Stopped, talker.Voice.Capture.State);
        Assert.DoesNotContain(log.Lines, l => l.Contains("voice is off", StringComparison.Ordinal));
        HeadlessVoiceStream heard = Assert.IsType<HeadlessVoiceStream>(speakers.StreamOf(Talker));
        Assert.Equal(0, listenerView.Received!.LateFrames);
        return (heard.Heard, microphone.DiscardedSamples);
    }

    [Fact]
    public void Without_a_microphone_or_a_sound_card_voice_is_off_with_one_line_and_the_table_goes_on()
    {
        SdlHints.AudioDriver("no-such-driver");
        var log = Log.InMemory();
        var notice = new VoiceOffNotice(log);
        var client = new VoiceRoomClient(Talker);
        using var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Multiplayer = client,
            VoiceCapture = new VoiceMicrophone(notice),
            // No window has opened raylib's audio device in this process: the speakers have none either.
            VoicePlayback = new VoiceSpeakers(notice),
        });
        VoiceView mine = PlayerObject(runtime, Talker);
        VoiceView other = PlayerObject(runtime, 3);

        // The player presses the mic button twice over, and another player's voice comes in.
        mine.transmit = true;
        runtime.Step(0.3);
        mine.transmit = false;
        runtime.Step(0.1);
        mine.transmit = true;
        var encoder = new VoiceEncoder();
        short[] speech = SpeechSignal.Make(0.4);
        for (int frame = 0; frame < 20; frame++)
        {
            client.Deliver(3, frame, encoder.Encode(speech.AsSpan(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)));
            runtime.Step(VoiceFormat.FrameSeconds);
        }

        Assert.Equal(VoiceCaptureState.NoMicrophone, runtime.Voice.Capture.State);
        Assert.Empty(client.Sent);
        string line = Assert.Single(log.Lines, l => l.Contains("voice", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("voice is off on this machine: the sound system did not start", line, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        // The other player's voice still goes its way, unheard: frames are played in turn, not piled up.
        Assert.True(other.Received!.PlayedFrames >= 15, $"{other.Received.PlayedFrames} frames played");
        Assert.True(other.IsSpeaking);
    }
}
