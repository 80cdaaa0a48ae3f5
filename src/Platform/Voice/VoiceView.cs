namespace Quorve.Platform;

/// <summary>
/// The voice of a networked player object, whose owner the object's <see cref="NetworkView"/> names.
/// On the local player's own object, <see cref="transmit"/> sends the microphone to the room; on
/// another player's object, that player's voice plays here at <see cref="volume"/>.
/// </summary>
public sealed class VoiceView : Component
{
    /// <summary>Send the microphone while true; only the local player's own object sends.</summary>
    public bool transmit;

    /// <summary>How loud the owner's voice plays on this phone: 0 mutes it, 1 is as spoken.</summary>
    public float volume = 1f;

    private VoiceEncoder? m_Encoder;
    private VoiceReceiver? m_Receiver;
    private int m_Sequence;
    private double m_LastSpeechSent = double.NegativeInfinity;

    /// <summary>The object's owner; 0 for an object of the room (which has no voice).</summary>
    public int OwnerActorNumber => GetComponent<NetworkView>()?.ownerActorNumber ?? 0;

    /// <summary>Whether this is the local player's own object, the one whose switch sends the microphone.</summary>
    public bool IsLocal
    {
        get
        {
            int owner = OwnerActorNumber;
            return owner != 0 && owner == Runtime.Multiplayer.LocalPlayer?.ActorNumber;
        }
    }

    /// <summary>
    /// The owner spoke within the last 0.3 s: their voice was heard above a quiet room's level here, or,
    /// on the local player's object, the microphone picked that up while it was sending. A muted
    /// player still counts, so the table shows who is talking.
    /// </summary>
    public bool IsSpeaking => Runtime.Time - Math.Max(m_LastSpeechSent, m_Receiver?.LastSpeechTime ?? double.NegativeInfinity)
        <= VoiceLevel.SpeakingHoldSeconds + Runtime.TimeEpsilon;

    /// <summary>Whether the owner's voice is being heard on this phone right now.</summary>
    public bool IsPlaying => m_Receiver?.Stream?.IsPlaying ?? false;

    /// <summary>Frames this object sent, counted by their sequence.</summary>
    public int SentFrames => m_Sequence;

    /// <summary>The owner's frames waiting, played, made up and dropped here; null before the first arrived.</summary>
    public VoiceJitterBuffer? Received => m_Receiver?.Buffer;

    protected internal override void Awake() => Runtime.Voice.Add(this);

    protected internal override void OnDestroy()
    {
        Runtime.Voice.Remove(this);
        m_Receiver?.Dispose();
        m_Receiver = null;
    }

    /// <summary>Encodes one captured frame and sends it to the room under the next sequence.</summary>
    internal void Send(ReadOnlySpan<short> frame)
    {
        if (VoiceLevel.IsSpeech(frame))
        {
            m_LastSpeechSent = Runtime.Time;
        }

        m_Encoder ??= new VoiceEncoder();
        byte[] packet = m_Encoder.Encode(frame);
        Runtime.Multiplayer.SendVoice(m_Sequence++, packet);
    }

    internal void Receive(int sequence, byte[] packet)
    {
        m_Receiver ??= new VoiceReceiver(OwnerActorNumber, Runtime.Voice.Playback, Runtime.Log);
        m_Receiver.Receive(sequence, packet, Runtime.Time);
    }

    internal void Play() => m_Receiver?.Play(Runtime.Time, Math.Clamp(volume, 0f, 1f));
}
