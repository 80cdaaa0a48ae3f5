using System.Diagnostics;

namespace Quorve.Realtime.Tests;

/// <summary>Phones that talk as a microphone does: one frame every 20 ms from each speaker, the frames of every phone stepped meanwhile.</summary>
internal static class Speakers
{
    public const double FrameSeconds = 0.02;

    /// <summary>
    /// Each speaker sends <paramref name="frames"/> frames (sequences 1 up), one every 20 ms and never two
    /// at once to catch up; <paramref name="between"/> runs at every step. The sequences each speaker's client
    /// took (<c>SendVoice</c> answered true), by speaker.
    /// </summary>
    public static Dictionary<NetPhone, List<int>> Talk(IReadOnlyList<NetPhone> speakers, int frames, IEnumerable<NetPhone> phones, Action? between = null)
    {
        var all = phones.ToList();
        var went = speakers.ToDictionary(s => s, _ => new List<int>());
        var watch = Stopwatch.StartNew();
        double next = 0;
        for (int sequence = 1; sequence <= frames;)
        {
            if (watch.Elapsed.TotalSeconds >= next)
            {
                foreach (NetPhone speaker in speakers)
                {
                    if (speaker.Client.SendVoice(sequence, VoiceRecorder.Frame(speaker.Client.LocalPlayer!.ActorNumber, sequence)))
                    {
                        went[speaker].Add(sequence);
                    }
                }

                sequence++;
                next = watch.Elapsed.TotalSeconds + FrameSeconds;
            }

            between?.Invoke();
            foreach (NetPhone phone in all)
            {
                phone.Runtime.Tick(Platform.Runtime.DefaultFrame);
            }

            Thread.Sleep(1);
        }

        return went;
    }

    /// <summary>
    /// Waits until all but a few of <paramref name="speaker"/>'s frames that went have reached
    /// <paramref name="heard"/>, then checks what arrived: in the order sent, none twice, none that did not
    /// go. A stalled sender catches up in a bunch, and the node drops what goes past the voice burst; any
    /// frame lost that way must have been told to the sender.
    /// </summary>
    public static void AssertArrived(NetPhone speaker, IReadOnlyList<int> went, VoiceRecorder heard, IReadOnlyList<NetPhone> phones)
    {
        NetPhone.Until(() => heard.Frames.Count >= went.Count - 5, phones, $"{speaker.Name}'s frames");
        NetPhone.Idle(phones);
        List<int> arrived = [.. heard.From(speaker.Client.LocalPlayer!.ActorNumber)];
        Assert.Equal(arrived.Order().Distinct(), arrived);
        Assert.Empty(arrived.Except(went));
        Assert.True(
            arrived.Count == went.Count || speaker.Heard.Any(h => h.StartsWith("refused Voice: 32703", StringComparison.Ordinal)),
            $"{went.Count - arrived.Count} frames lost without a word to the sender");
    }
}
