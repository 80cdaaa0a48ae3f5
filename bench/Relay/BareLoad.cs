/*
 * Drives one process's share of the bare-hub load and prints its figures. Clients connect and join
 * rooms of four before the process says ready, and sending starts once the coordinator answers.
 * One send loop per client runs through warm-up and measurement, while the receive handlers feed a
 * shared tally that also throttles a flood. Late deliveries are then drained before the report.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Quorve.Bench.Relay;

/// <summary>One load process of the yardstick: plain SignalR connections in groups of 4 on the bare hub.</summary>
public static class BareLoad
{
    public static async Task Run(string address, int count, string prefix, LoadPlan plan)
    {
        var deliveries = new Deliveries();
        var connections = new List<HubConnection>();
        for (int i = 0; i < count; i++)
        {
            // A per-iteration copy: the handler would otherwise capture the loop's single variable
            // and record its final value.
            int receiver = i;
            // Connected as the client library connects: WebSockets without the negotiate request.
            HubConnection c = new HubConnectionBuilder()
                .WithUrl(address.TrimEnd('/') + "/bare", o =>
                {
                    o.SkipNegotiation = true;
                    o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                })
                .AddMessagePackProtocol()
                .Build();
            c.On<int, long, long>("Message", (sender, seq, ticks) => deliveries.Record(receiver, sender, seq, ticks));
            connections.Add(c);
        }

        // Connects at most 200 clients at once; the room number must match the senders' i / 4, so
        // client 205 (200 + 5) joins room 51.
        for (int wave = 0; wave < count; wave += 200)
        {
            int first = wave;
            await Task.WhenAll(connections.Skip(wave).Take(200).Select((c, k) => Task.Run(async () =>
            {
                await c.StartAsync();
                await c.InvokeAsync("Join", $"{prefix}room{(first + k) / 4}");
            })));
        }

        LoadReport.Ready();
        LoadReport.AwaitGo();

        deliveries.MeasureAfter(plan.Warmup);
        var window = new LoadReport.Window();
        double interval = plan.Flood ? 0 : 1.0 / plan.Rate;
        long expected = 0;
        var senders = connections.Select((c, i) => Task.Run(async () =>
        {
            long seq = 0;
            // A random first send within one interval keeps paced clients from sending in step.
            double next = Random.Shared.NextDouble() * interval;
            string group = $"{prefix}room{i / 4}";
            while (window.Elapsed < plan.Total)
            {
                // A flood keeps as many messages on their way as the room path's flood does.
                if (plan.Flood && seq - (deliveries.Delivered / count / 3) >= LoadPlan.FloodWindow)
                {
                    // Each message reaches three others, so with 400 clients 120,000 deliveries
                    // mean 100 messages per client on average, and a sender pauses at sequence
                    // 164.
                    await Task.Delay(1);
                    continue;
                }

                if (plan.Flood || window.Elapsed >= next)
                {
                    await c.SendAsync("Broadcast", group, i, ++seq, Stopwatch.GetTimestamp());
                    Interlocked.Add(ref expected, 3);
                    // Advancing from the due time, not from now, lets a late sender catch up.
                    next += interval;
                }
                else
                {
                    await Task.Delay(5);
                }
            }
        })).ToArray();
        await Task.WhenAll(senders);
        window.Close(out double elapsed, out double cpu, out int collections, out double paused);
        // Waits for three unchanged 100 ms checks in a row, giving up after 50.
        for (int quiet = 0, waited = 0; quiet < 3 && waited < 50; waited++)
        {
            long before = deliveries.Delivered;
            await Task.Delay(100);
            quiet = deliveries.Delivered == before ? quiet + 1 : 0;
        }

        LoadReport.Print(deliveries, Interlocked.Read(ref expected), elapsed, cpu, collections, paused, []);
        // Stays connected until the coordinator closes the input.
        await Console.In.ReadToEndAsync();
        await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
    }
}
