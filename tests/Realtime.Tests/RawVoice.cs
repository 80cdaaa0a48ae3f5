using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>The voice frames a bare connection hears, as the service pushed them.</summary>
internal sealed class RawVoice
{
    private readonly Channel<(int Actor, int Sequence, byte[] Frame)> m_Frames = Channel.CreateUnbounded<(int, int, byte[])>();

    private RawVoice(HubConnection hub) =>
        hub.On<int, int, byte[]>(HubNames.OnVoice, (actor, sequence, frame) => m_Frames.Writer.TryWrite((actor, sequence, frame)));

    public static RawVoice On(RawConnection raw) => new(raw.Hub);

    /// <summary>The next frame heard; fails after a generous wait.</summary>
    public async Task<(int Actor, int Sequence, byte[] Frame)> Next()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await m_Frames.Reader.ReadAsync(wait.Token);
    }

    /// <summary>Every frame heard so far, without waiting.</summary>
    public List<(int Actor, int Sequence, byte[] Frame)> Drain()
    {
        var heard = new List<(int, int, byte[])>();
        while (m_Frames.Reader.TryRead(out var frame))
        {
            heard.Add(frame);
        }

        return heard;
    }
}
