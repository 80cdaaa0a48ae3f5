/*
 * Adds up the refusals of creates, joins, property writes and other operations in one total, which
 * RoomLoad collects from all its clients through a single shared instance and prints after the
 * run.
 */
using Quorve.Platform;

namespace Quorve.Bench.Relay;

/// <summary>Counts what the service refused an honest client: joins, creates and writes.</summary>
public sealed class RefusalCount : IMultiplayerCallbacks
{
    /// <summary>
    /// Shared by clients that several workers tick at once, so it is touched only through
    /// Interlocked.
    /// </summary>
    private long m_Refused;

    public long Refused => Interlocked.Read(ref m_Refused);

    public void OnCreateRoomFailed(int code, string message) => Count();

    public void OnJoinRoomFailed(int code, string message) => Count();

    public void OnJoinRandomFailed(int code, string message) => Count();

    public void OnRoomPropertiesRefused(IReadOnlyDictionary<string, object?> properties, string message) => Count();

    public void OnOperationRefused(string operation, string message) => Count();

    private void Count() => Interlocked.Increment(ref m_Refused);
}
