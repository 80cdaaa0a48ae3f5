using Microsoft.Extensions.Logging;
using Quorve.Server;

namespace Quorve.Bench.Relay;

/// <summary>
/// The service node a bench runs in a child process, as the standalone node runs: its address on the
/// first line out, then each line in handed to the bench, until the input closes.
/// </summary>
public static class ChildNode
{
    public static async Task<int> ServeAsync(Action<string>? command = null)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        await using RealtimeServer server = await RealtimeServer.StartAsync(new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = "http://127.0.0.1:0",
            OwnsProcess = true,
            MinimumLevel = LogLevel.Warning,
        });
        Console.WriteLine("address " + server.Address);
        while (await Console.In.ReadLineAsync() is string line)
        {
            command?.Invoke(line);
        }

        return 0;
    }
}
