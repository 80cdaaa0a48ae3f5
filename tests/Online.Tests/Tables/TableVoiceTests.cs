using Quorve.Platform;
using Quorve.Platform.Desktop;
using Quorve.Platform.Tests.Voice;
using Quorve.Realtime.Client;
using Quorve.Voice.Tests;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// A table's voice through the whole stack: one player's microphone is SDL's disk driver reading
/// recorded speech, its phone encodes and sends it through the node, and the other phones decode it
/// into their speakers, which keep what a listener would hear.
/// </summary>
[Collection(nameof(TalkingTable))]
public sealed class TableVoiceTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static readonly string s_Speech = Path.Combine(AppContext.BaseDirectory, "speech-48k-mono-s16le.raw");

    [Fact]
    public void The_others_hear_a_talking_seat_unless_they_muted_it_and_nothing_goes_while_the_mic_is_off()
    {
        short[] speech = Speech();
        var speakers = new Dictionary<string, HeadlessVoicePlayback>();
        var microphone = new RecordingCapture(new VoiceMicrophone(new VoiceOffNotice(Log.InMemory())));
        using var phones = new Phones(server)
        {
            Voice = name =>
            {
                speakers[name] = new HeadlessVoicePlayback();
                return (name == "AVA" ? microphone : null, speakers[name]);
            },
        };
        SdlHints.DiskMicrophone(s_Speech);
        TableGame game = TableGame.Meet(phones, 4);
        OnlinePhone ava = game.Seated.Single(p => p.Name == "AVA");
        OnlinePhone ben = game.Seated.Single(p => p.Name == "BEN");
        OnlinePhone cal = game.Seated.Single(p => p.Name == "CAL");
        int actor = TableGame.Actor(ava);
        VoiceView avaVoice = OwnVoice(ava);

        // The microphone is off until the player presses the button: nothing is sent.
        phones.Step(1);
        Assert.Equal(0, avaVoice.SentFrames);
        Assert.Equal("Mic off", ava.Text("MicButton"));

        // CAL mutes AVA's seat on CAL's phone; the button then offers to unmute.
        string muteButton = SeatName(cal, ava) + "MuteButton";
        cal.Click(muteButton);
        Assert.Equal(LudoRelayTable.UnmuteText, cal.Text(muteButton));

        ava.Click("MicButton");
        Assert.Equal("Mic on", ava.Text("MicButton"));
        double speechSeconds = (double)speech.Length / VoiceFormat.SampleRate;
        phones.Until(() => avaVoice.SentFrames * VoiceFormat.FrameSeconds >= speechSeconds + 0.3, "AVA's speech sent");
        ava.Click("MicButton");
        phones.Step(0.5);
        int sent = avaVoice.SentFrames;

        // The microphone gave the recording, a frame at a time as the phone read it.
        (int lag, double correlation) = SpeechSignal.BestLag(speech, microphone.Heard, 0, speech.Length / 4);
        Assert.True(correlation >= 0.8, $"the microphone gave the recording at correlation {correlation:F3} (lag {lag})");

        // BEN hears what it gave, 20 ms frame after frame. The speech is compared a fifth of a second at a
        // time, each piece at its own delay: only speech that went through the codec whole follows a piece at
        // 0.9 or more, and a broken path (undecoded, wrong stream, silent) brings none there. The headless
        // speakers take one frame a round of the phones, so on a loaded machine, where a round takes longer than
        // a voice frame lasts, the listener's buffer drops the surplus and spoils up to about half the pieces.
        HeadlessVoiceStream heard = speakers["BEN"].StreamOf(actor) ?? throw new Xunit.Sdk.XunitException("BEN heard nothing of AVA");
        IReadOnlyList<double> pieces = SpeechSignal.PieceCorrelations(microphone.Heard, heard.Heard);
        Assert.True(pieces.Count >= 5, $"only {pieces.Count} voiced pieces of {microphone.Heard.Count} samples");
        Assert.True(pieces.Count(c => c >= 0.9) >= pieces.Count * 0.4, $"BEN heard AVA's pieces at {SpeechSignal.Describe(pieces)}");

        HeadlessVoiceStream muted = speakers["CAL"].StreamOf(actor) ?? throw new Xunit.Sdk.XunitException("CAL's phone had no stream for AVA");
        Assert.True(muted.SamplesQueued > speech.Length / 2, "CAL's phone played AVA's frames");
        Assert.All(muted.Heard, s => Assert.Equal(0, s));

        // The microphone switched off again sends nothing more.
        phones.Step(1);
        Assert.Equal(sent, avaVoice.SentFrames);
        Assert.Equal("Mic off", ava.Text("MicButton"));
    }

    [Fact]
    public void A_muted_seat_stays_muted_for_a_player_object_that_plays_at_full_volume_and_unmutes_on_the_second_press()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 2, "HUSH");
        OnlinePhone listener = game.Seated[0];
        OnlinePhone talker = game.Seated[1];
        string muteButton = SeatName(listener, talker) + "MuteButton";
        VoiceView heard = VoiceOf(listener, TableGame.Actor(talker));

        listener.Click(muteButton);
        Assert.Equal(LudoRelayTable.UnmuteText, listener.Text(muteButton));
        Assert.Equal(0, heard.volume);

        // As a player object made for the seat after the press starts: at full volume. The mute holds.
        heard.volume = 1;
        phones.Step(0.3);
        Assert.Equal(0, heard.volume);

        listener.Click(muteButton);
        Assert.Equal(LudoRelayTable.MuteText, listener.Text(muteButton));
        phones.Step(0.3);
        Assert.Equal(1, heard.volume);
    }

    [Fact]
    public void A_sender_in_another_room_is_never_heard_at_the_table()
    {
        var speakers = new Dictionary<string, HeadlessVoicePlayback>();
        using var phones = new Phones(server)
        {
            Voice = name =>
            {
                speakers[name] = new HeadlessVoicePlayback();
                return (null, speakers[name]);
            },
        };
        TableGame game = TableGame.Meet(phones, 2, "VOICES");

        // Two members of another room: one talks at the full rate, the other listens.
        using var talker = Member("TALKER");
        using var listener = Member("LISTENER");
        Assert.True(talker.Client.CreateRoom("ELSEWHERE" + Guid.NewGuid().ToString("N")[..6], new RoomOptions { MaxPlayers = 4 }));
        phones.Until(() => { Pump(talker, listener); return talker.Client.InRoom; }, "the other room");
        Assert.True(listener.Client.JoinRoom(talker.Client.CurrentRoom!.Name));
        phones.Until(() => { Pump(talker, listener); return listener.Client.InRoom; }, "the listener in the other room");
        var heardThere = new List<int>();
        listener.Client.SetVoiceListener(new Recorder(heardThere));

        var encoder = new VoiceEncoder();
        short[] speech = SpeechSignal.Make(1.0);
        for (int frame = 0; frame < 50; frame++)
        {
            talker.Client.SendVoice(frame, encoder.Encode(speech.AsSpan(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)));
            Pump(talker, listener);
            phones.Step(VoiceFormat.FrameSeconds);
        }

        // The other room's own listener hears its talker: the frames flowed while the table heard nothing.
        // A stalled sender's frames may come to the node in a bunch past its voice burst of 25, so not all of them.
        phones.Until(() => { Pump(talker, listener); return heardThere.Count >= 20; }, "the other room's listener hearing its talker");
        foreach (OnlinePhone phone in game.Seated)
        {
            Assert.All(speakers[phone.Name].Streams, s => Assert.Equal(0, s.SamplesQueued));
            Assert.Equal(0, phone.Runtime.Voice.UnroutedFrames);
        }
    }

    private static short[] Speech()
    {
        byte[] bytes = File.ReadAllBytes(s_Speech);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static VoiceView OwnVoice(OnlinePhone phone) =>
        TableGame.Table(phone).localPlayer?.GetComponent<VoiceView>() ?? throw new Xunit.Sdk.XunitException(phone.Name + " has no voice on its player object");

    /// <summary>The voice of <paramref name="actor"/>'s player object on <paramref name="phone"/>.</summary>
    private static VoiceView VoiceOf(OnlinePhone phone, int actor) =>
        phone.Runtime.Scene.FindAllWithTag(LudoTableNetworkPlayer.Tag).Select(o => o.GetComponent<VoiceView>()).OfType<VoiceView>().SingleOrDefault(v => v.OwnerActorNumber == actor)
            ?? throw new Xunit.Sdk.XunitException($"{phone.Name} has no player object of actor {actor}");

    /// <summary>The colour name <paramref name="phone"/> shows <paramref name="other"/>'s seat in.</summary>
    private static string SeatName(OnlinePhone phone, OnlinePhone other)
    {
        LudoRelayTable table = TableGame.Table(phone);
        int position = table.Variant.PositionOf(table.SeatOfActor(TableGame.Actor(other)) ?? -1, table.localPlayerNumber);
        string colour = table.Variant.ColourAt(position);
        return colour[..1] + colour[1..].ToLowerInvariant();
    }

    private OnlineMember Member(string name)
    {
        var runtime = new Runtime(new RuntimeOptions { Config = OnlinePhone.Config(server.Address) });
        var client = new SignalRMultiplayerClient(runtime);
        runtime.Multiplayer = client;
        client.NickName = name;
        Assert.True(client.ConnectUsingSettings(new ServiceSettings(server.Address, runtime.Config["Service:AppId"], runtime.Config["Service:AppVersion"]), new PlayerIdentity(name, OnlinePhone.KeyFor(name))));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!client.IsConnectedAndReady && DateTime.UtcNow < deadline)
        {
            runtime.Tick(Runtime.DefaultFrame);
            Thread.Sleep(10);
        }

        Assert.True(client.IsConnectedAndReady, name + " did not connect");
        return new OnlineMember(runtime, client);
    }

    private static void Pump(params OnlineMember[] members)
    {
        foreach (OnlineMember member in members)
        {
            member.Runtime.Tick(Runtime.DefaultFrame);
        }
    }

    private sealed record OnlineMember(Runtime Runtime, SignalRMultiplayerClient Client) : IDisposable
    {
        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>A microphone that keeps every frame the phone read from it.</summary>
    private sealed class RecordingCapture(IVoiceCapture microphone) : IVoiceCapture
    {
        private readonly List<short> m_Heard = [];

        public IReadOnlyList<short> Heard => m_Heard;

        public VoiceCaptureState State => microphone.State;

        public void Start() => microphone.Start();

        public void Stop() => microphone.Stop();

        public bool TryReadFrame(Span<short> frame)
        {
            bool read = microphone.TryReadFrame(frame);
            if (read)
            {
                m_Heard.AddRange(frame);
            }

            return read;
        }

        public void Dispose() => microphone.Dispose();
    }

    private sealed class Recorder(List<int> heard) : IVoiceListener
    {
        public void OnVoice(int actorNumber, int sequence, byte[] frame) => heard.Add(sequence);
    }
}
