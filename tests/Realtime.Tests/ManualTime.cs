/*
 * Timestamps count TimeSpan ticks from zero and move only when Advance adds to them, atomically
 * with concurrent reads.
 */
namespace Quorve.Realtime.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    private long m_Ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref m_Ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Ticks, by.Ticks);
}
