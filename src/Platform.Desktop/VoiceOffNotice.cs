namespace Quorve.Platform.Desktop;

/// <summary>Says once a run, in one line, why voice is off here; the microphone and the speakers share it.</summary>
public sealed class VoiceOffNotice(Log log)
{
    private readonly Lock m_Gate = new();

    public bool Told { get; private set; }

    public void Off(string reason)
    {
        lock (m_Gate)
        {
            if (Told)
            {
                return;
            }

            Told = true;
        }

        log.Warn("voice is off on this machine: " + reason);
    }
}
