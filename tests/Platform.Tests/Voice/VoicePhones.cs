namespace Quorve.Platform.Tests.Voice;

/// <summary>
/// Two phones in one room: the talker (actor 1), whose microphone hears <see cref="Speech"/>, and the
/// listener (actor 2), whose headless speakers keep what they played. Each phone has actor 1's
/// networked player object with its voice view; the test decides what the network does with the
/// talker's frames on their way to the listener.
/// </summary>
public sealed class VoicePhones : IDisposable
{
    public const int TalkerActor = 1;
    public const int ListenerActor = 2;

    public VoicePhones(double speechSeconds = 2)
    {
        Speech = SpeechSignal.Make(speechSeconds);
        TalkerClient = new VoiceRoomClient(TalkerActor);
        ListenerClient = new VoiceRoomClient(ListenerActor);
        Talker = new Runtime(new RuntimeOptions
        {
            Multiplayer = TalkerClient,
            VoiceCapture = new ScriptedVoiceCapture(Speech, () => Talker!.Time),
        });
        Listener = new Runtime(new RuntimeOptions { Multiplayer = ListenerClient, VoicePlayback = Speakers });
        TalkerView = PlayerObject(Talker, TalkerActor);
        ListenerView = PlayerObject(Listener, TalkerActor);
    }

    public short[] Speech { get; }

    public Runtime Talker { get; }

    public Runtime Listener { get; }

    public VoiceRoomClient TalkerClient { get; }

    public VoiceRoomClient ListenerClient { get; }

    public ScriptedVoiceCapture Microphone => (ScriptedVoiceCapture)Talker.Voice.Capture;

    public HeadlessVoicePlayback Speakers { get; } = new();

    /// <summary>Actor 1's object on the talker's phone: the local player's own.</summary>
    public VoiceView TalkerView { get; }

    /// <summary>Actor 1's object on the listener's phone, which plays actor 1's voice.</summary>
    public VoiceView ListenerView { get; }

    /// <summary>What the listener's speakers played of actor 1.</summary>
    public HeadlessVoiceStream? Heard => Speakers.StreamOf(TalkerActor);

    /// <summary>
    /// Runs both phones for <paramref name="seconds"/> in 60 Hz frames. After each talker frame, the frames
    /// it sent go to <paramref name="network"/>, which returns those that reach the listener now (in
    /// the order it returns them); by default every frame arrives at once, in order.
    /// </summary>
    public void Run(double seconds, Func<List<(int Sequence, byte[] Frame)>, IEnumerable<(int Sequence, byte[] Frame)>>? network = null)
    {
        double end = Talker.Time + seconds;
        while (Talker.Time + Runtime.TimeEpsilon < end)
        {
            Talker.Tick(Runtime.DefaultFrame);
            var sent = TalkerClient.Sent.ToList();
            TalkerClient.Sent.Clear();
            foreach ((int sequence, byte[] frame) in network is null ? sent : network(sent))
            {
                ListenerClient.Deliver(TalkerActor, sequence, frame);
            }

            Listener.Tick(Runtime.DefaultFrame);
        }
    }

    public void Dispose()
    {
        Talker.Dispose();
        Listener.Dispose();
    }

    public static VoiceView PlayerObject(Runtime runtime, int owner)
    {
        GameObject player = runtime.Scene.Create("NetworkPlayer" + owner);
        player.Tag = "NETPLAYER";
        player.AddComponent<NetworkView>().ownerActorNumber = owner;
        VoiceView voice = player.AddComponent<VoiceView>();
        runtime.Tick(0);
        return voice;
    }
}
