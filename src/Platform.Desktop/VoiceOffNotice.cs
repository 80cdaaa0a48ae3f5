namespace Quorve.Platform.Desktop;

/// <summary>Says once a run, in one line, why voice is off here; the microphone and the speakers share it.</summary>
public sealed class VoiceOffNotice(Log log)
{
    private readonly Lock m_Gate = new();

    private bool m_Told;

    public void Off(string reason)
    {
        lock (m_Gate)
        {
            if (m_Told)
            {
                return;
            }

            m_Told = true;
        }

        log.Warn("voice is off on this machine: " + reason);
    }
}
