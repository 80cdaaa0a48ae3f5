using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;

namespace Quorve.Realtime.Client;

/// <summary>Voice frames, beside the room's order: sent straight to the connection, heard on the runtime's frame.</summary>
public sealed partial class SignalRMultiplayerClient
{
    /// <summary>
    /// Hands the frame (a copy of it) straight to the connection, beside the ordered requests: a join or
    /// anything else waiting for its answer holds no voice back. A frame that finds the one before it still
    /// on its way into the connection is dropped, as is one sent while the connection closes: voice that
    /// waits is voice too late to play. True when the frame went; false when it did not, and when not in
    /// a room. The service stamps who sent it.
    /// </summary>
    public bool SendVoice(int sequence, byte[] frame)
    {
        if (!InRoom || m_Connection is not HubConnection connection || frame is null || Interlocked.Exchange(ref m_VoiceSending, 1) == 1)
        {
            return false;
        }

        Task sent;
        try
        {
            sent = connection.SendCoreAsync("Voice", [sequence, frame]);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Volatile.Write(ref m_VoiceSending, 0);
            return false;
        }

        if (sent.IsCompleted)
        {
            Volatile.Write(ref m_VoiceSending, 0);
            // A send to a connection that is going away fails at once; the Closed handler reports it.
            _ = sent.Exception;
            return sent.IsCompletedSuccessfully;
        }

        _ = sent.ContinueWith(
            done =>
            {
                _ = done.Exception;
                Volatile.Write(ref m_VoiceSending, 0);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return true;
    }

    /// <summary>The listener hears other members' frames on the runtime's frame, in the order they arrived, while this phone is in their room.</summary>
    public void SetVoiceListener(IVoiceListener? listener) => m_VoiceListener = listener;

    /// <summary>
    /// A frame of another member, on the runtime's frame. The service sends a connection only the frames of
    /// the room it is in; one that arrived before this phone left its room but is handed over after the
    /// leave finds no room here and is dropped.
    /// </summary>
    private void Hear(int actorNumber, int sequence, byte[] frame)
    {
        if (m_VoiceListener is not IVoiceListener listener || !InRoom || actorNumber == LocalPlayer?.ActorNumber)
        {
            return;
        }

        try
        {
            listener.OnVoice(actorNumber, sequence, frame);
        }
        catch (Exception e)
        {
            // Fifty frames a second a speaker: a listener that keeps failing is said once a second at most.
            long now = m_Clock.GetTimestamp();
            if (m_LastVoiceFault == long.MinValue || m_Clock.GetElapsedTime(m_LastVoiceFault, now).TotalSeconds >= 1)
            {
                m_LastVoiceFault = now;
                m_Runtime.Log.Error($"the voice listener failed on a frame of actor {actorNumber}: {e}");
            }
        }
    }
}
