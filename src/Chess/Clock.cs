namespace Brakkon;

/// <summary>
/// The two sides' thinking time, driven only by the service's server time: the match switches it
/// with each move's send stamp, so both devices, fed the same stamps, compute the same clock.
/// White's first move is not taken from White's time; the match limits that move on its own.
/// </summary>
public sealed class Clock
{
    private Color m_CurrentPlayer = Color.None;
    private bool m_Running = true;
    private double m_LastSwitchServerTime;
    private double m_WhiteTime;
    private double m_BlackTime;

    public Clock(int timeSeconds)
    {
        m_WhiteTime = timeSeconds;
        m_BlackTime = timeSeconds;
    }

    /// <summary>A move was made at <paramref name="serverTime"/>: the mover's time stops and the other side's runs.</summary>
    public void SwitchPlayer(double serverTime)
    {
        if (!m_Running)
        {
            return;
        }

        switch (m_CurrentPlayer)
        {
            case Color.None:
                m_CurrentPlayer = Color.Black;
                break;
            case Color.Black:
                m_BlackTime -= serverTime - m_LastSwitchServerTime;
                m_CurrentPlayer = Color.White;
                break;
            default:
                m_WhiteTime -= serverTime - m_LastSwitchServerTime;
                m_CurrentPlayer = Color.Black;
                break;
        }

        m_WhiteTime = Math.Max(0, m_WhiteTime);
        m_BlackTime = Math.Max(0, m_BlackTime);
        m_LastSwitchServerTime = serverTime;
    }

    /// <summary>Seconds left for <paramref name="color"/> at <paramref name="serverTime"/>, never below 0.</summary>
    public float GetTime(Color color, double serverTime)
    {
        // A stamp earlier than the last switch gives a negative elapsed time, which adds to the answer.
        float elapsed = m_Running && color == m_CurrentPlayer ? (float)(serverTime - m_LastSwitchServerTime) : 0f;
        double stored = color == Color.White ? m_WhiteTime : m_BlackTime;
        return MathF.Max(0f, (float)stored - elapsed);
    }

    /// <summary>Freezes the clock for good.</summary>
    public void Stop() => m_Running = false;
}
