using MessagePack;
using Quorve.Realtime.Contracts;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The room's backlog, a ring of the events as the wire writes them: what a member who missed events from a
/// sequence on gets back, while the ring wraps, grows, drops its oldest and answers to the node's budget.
/// </summary>
public sealed class RoomBacklogTests
{
    private const string Creator = "ANN";

    private static NodeRoomBudget Budget(long max) => new(Microsoft.Extensions.Options.Options.Create(new ServiceOptions { MaxNodeRoomBytes = max, MaxUserSharePercent = 100 }));

    private static RoomEventMessage Rpc(long sequence, string text, int span = 1) =>
        new(sequence, (int)RoomEventKind.Rpc, 1, null, null, 7, "Moved", [text, sequence], 12.5, false, true, true, "table", Span: span);

    private static RoomEvent[]? Read(byte[]? wire) => wire is null ? null : MessagePackSerializer.Deserialize<RoomEvent[]>(wire, RefusingMessagePackProtocol.SerializerOptions);

    [Fact]
    public void Through_many_turns_of_the_ring_a_member_gets_exactly_the_events_after_the_last_it_saw_or_the_snapshot()
    {
        NodeRoomBudget budget = Budget(1 << 20);
        var backlog = new RoomBacklog(700, budget, Creator);
        var added = new List<(long First, long Last, string Text)>();
        long lost = 0, sequence = 1;
        for (int i = 0; i < 300; i++)
        {
            // Sizes that do not divide the ring, so records are cut at its end; now and then a folded run of events.
            string text = new((char)('a' + (i % 26)), (i * 37) % 90);
            int span = i % 11 == 0 ? 3 : 1;
            backlog.Add(Rpc(sequence, text, span));
            added.Add((sequence, sequence + span - 1, text));
            sequence += span;

            for (long seen = Math.Max(0, sequence - 20); seen < sequence; seen++)
            {
                RoomEvent[]? missed = Read(backlog.After(seen));
                if (missed is null)
                {
                    lost = Math.Max(lost, seen + 1);
                    continue;
                }

                var expected = added.Where(a => a.Last > seen).ToList();
                Assert.Equal(expected.Select(a => a.First), missed.Select(e => e.Sequence));
                Assert.Equal(expected.Select(a => a.Text), missed.Select(e => (string)e.Args![0]!));
                Assert.All(missed, e => Assert.Equal(("Moved", 7, "table"), (e.Method, e.ViewId, e.RoomName)));
            }
        }

        // The ring held only its bound: early events are gone, and the latest are always there.
        Assert.True(lost > 200, $"only events up to {lost} were ever dropped");
        Assert.Single(Read(backlog.After(sequence - 2))!);
        Assert.Empty(Read(backlog.After(sequence - 1))!);
        Assert.True(backlog.Bytes <= 700 + HeapCost.Array);

        // What a modified client may name on its return: before anything kept gets the snapshot, past the
        // room's last number gets nothing.
        Assert.Null(backlog.After(long.MinValue));
        Assert.Empty(Read(backlog.After(long.MaxValue))!);
    }

    [Fact]
    public void An_event_larger_than_the_ring_leaves_the_snapshot_to_whoever_missed_it_and_later_ones_are_kept_again()
    {
        var backlog = new RoomBacklog(600, Budget(1 << 20), Creator);
        backlog.Add(Rpc(1, "small"));
        backlog.Add(Rpc(2, new string('x', 2000)));
        backlog.Add(Rpc(3, "after"));

        Assert.Null(backlog.After(0));
        Assert.Null(backlog.After(1));
        Assert.Equal([3L], Read(backlog.After(2))!.Select(e => e.Sequence));
    }

    [Fact]
    public void The_ring_grows_only_as_the_budget_allows_and_gives_back_all_it_took()
    {
        NodeRoomBudget budget = Budget(3000);
        var backlog = new RoomBacklog(64 * 1024, budget, Creator);
        for (long s = 1; s <= 200; s++)
        {
            backlog.Add(Rpc(s, new string('n', 40)));
            Assert.Equal(budget.Kept, backlog.Bytes);
            Assert.True(budget.Kept <= 3000);
        }

        // The budget stopped the ring below its bound; it drops its oldest instead and still keeps the latest.
        Assert.True(backlog.Bytes is > 0 and <= 3000, $"the ring takes {backlog.Bytes} bytes");
        Assert.Equal([199L, 200L], Read(backlog.After(198))!.Select(e => e.Sequence));
        Assert.Null(backlog.After(1));

        backlog.Clear();
        Assert.Equal(0, budget.Kept);
        Assert.Equal(0, budget.KeptBy(Creator));
        Assert.Null(backlog.After(150));
        Assert.Empty(Read(backlog.After(200))!);
    }
}
