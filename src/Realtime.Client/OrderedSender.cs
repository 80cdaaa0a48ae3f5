using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quorve.Realtime.Client;

/// <summary>
/// Sends fire-and-forget requests one after another, so the service sees them in the order the app
/// made them (RPCs, property changes, chat messages). Refusals come back as pushes.
/// </summary>
internal sealed class OrderedSender
{
    private readonly Channel<(string Method, object?[] Args)> m_Queue = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });

    public OrderedSender(HubConnection connection, Action<string, Exception> failed)
    {
        _ = Task.Run(async () =>
        {
            await foreach (var (method, args) in m_Queue.Reader.ReadAllAsync())
            {
                try
                {
                    await connection.SendCoreAsync(method, args);
                }
                catch (Exception e)
                {
                    failed(method, e);
                }
            }
        });
    }

    public bool Send(string method, params object?[] args) => m_Queue.Writer.TryWrite((method, args));

    public void Complete() => m_Queue.Writer.TryComplete();
}
