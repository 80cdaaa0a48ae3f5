using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>A phone's voice listener that keeps every frame it hears, and the thread it heard it on.</summary>
internal sealed class VoiceRecorder : IVoiceListener
{
    public List<(int Actor, int Sequence, byte[] Frame)> Frames { get; } = [];

    public HashSet<int> Threads { get; } = [];

    /// <summary>The sequences heard from one sender, in the order they arrived.</summary>
    public List<int> From(int actor) => [.. Frames.Where(f => f.Actor == actor).Select(f => f.Sequence)];

    public void OnVoice(int actorNumber, int sequence, byte[] frame)
    {
        Frames.Add((actorNumber, sequence, frame));
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>A frame of about the size a 20 ms frame of speech has, that says which sender and sequence it is.</summary>
    public static byte[] Frame(int speaker, int sequence, int bytes = 55)
    {
        var frame = new byte[bytes];
        for (int i = 0; i < bytes; i++)
        {
            frame[i] = (byte)((speaker * 31) + sequence + i);
        }

        return frame;
    }

    /// <summary>Listens on this phone: every frame it hears from now on is kept.</summary>
    public static VoiceRecorder On(NetPhone phone)
    {
        var recorder = new VoiceRecorder();
        phone.Client.SetVoiceListener(recorder);
        return recorder;
    }
}
