namespace Quorve.Platform;

/// <summary>
/// A runtime's voice: the microphone, the speakers, and the one listener of the room's voice frames,
/// which hands each frame to the voice view of the player who sent it. Every frame it opens or closes
/// the microphone as the local player's switch says, sends what it captured, and tops up the
/// speakers of every remote player.
/// </summary>
public sealed class VoiceServices : IRuntimeService, IVoiceListener, IDisposable
{
    private readonly Runtime m_Runtime;
    private readonly List<VoiceView> m_Views = [];
    private readonly short[] m_Frame = new short[VoiceFormat.FrameSamples];
    private IMultiplayerClient? m_Listening;
    private bool m_Transmitting;

    internal VoiceServices(Runtime runtime, IVoiceCapture capture, IVoicePlayback playback)
    {
        m_Runtime = runtime;
        Capture = capture;
        Playback = playback;
    }

    public IVoiceCapture Capture { get; }

    public IVoicePlayback Playback { get; }

    /// <summary>Frames that came for a player with no voice view here.</summary>
    public int UnroutedFrames { get; private set; }

    public void OnVoice(int actorNumber, int sequence, byte[] frame)
    {
        // A loop, not a search with a lambda: this runs for every frame of every remote speaker.
        foreach (VoiceView view in m_Views)
        {
            if (actorNumber != 0 && !view.GameObject.IsDestroyed && view.OwnerActorNumber == actorNumber && !view.IsLocal)
            {
                view.Receive(sequence, frame);
                return;
            }
        }

        UnroutedFrames++;
    }

    public void Pump(Runtime runtime)
    {
        Listen();
        Playback.Advance(runtime.DeltaTime);
        Transmit();
        foreach (VoiceView view in m_Views)
        {
            if (view.Enabled)
            {
                view.Play();
            }
        }
    }

    public void Dispose()
    {
        m_Listening?.SetVoiceListener(null);
        m_Listening = null;
        Capture.Dispose();
        Playback.Dispose();
    }

    internal void Add(VoiceView view) => m_Views.Add(view);

    internal void Remove(VoiceView view) => m_Views.Remove(view);

    // The host may swap the runtime's client after start-up; the listener follows it.
    private void Listen()
    {
        IMultiplayerClient client = m_Runtime.Multiplayer;
        if (ReferenceEquals(client, m_Listening))
        {
            return;
        }

        m_Listening?.SetVoiceListener(null);
        client.SetVoiceListener(this);
        m_Listening = client;
    }

    private void Transmit()
    {
        VoiceView? sender = m_Views.Find(v => v.transmit && v.Enabled && !v.GameObject.IsDestroyed && v.IsLocal);
        if (sender is null)
        {
            if (m_Transmitting)
            {
                m_Transmitting = false;
                Capture.Stop();
            }

            return;
        }

        // Opened once as the switch goes on, so a machine without a microphone tries again only at the next press.
        if (!m_Transmitting)
        {
            m_Transmitting = true;
            Capture.Start();
        }

        while (Capture.TryReadFrame(m_Frame))
        {
            if (m_Runtime.Multiplayer.InRoom)
            {
                sender.Send(m_Frame);
            }
        }
    }
}
