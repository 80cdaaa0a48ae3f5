using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

// Measures what the values a node keeps cost on its heap: each kind is built many times and kept, and
// the heap after a full collection, less the heap before, is divided by the count. Its figures are the
// constants of HeapCost; run it again after a runtime upgrade and compare.
const int Count = 20_000;

Console.WriteLine($"runtime {Environment.Version}, {(Environment.Is64BitProcess ? 64 : 32)}-bit, {Count} of each");
Report("boxed bool", _ => (object)true);
Report("boxed int", i => (object)i);
Report("boxed double", i => (object)(double)i);
Report("string of 0 chars", _ => new string('x', 0));
Report("string of 1 char", _ => new string('x', 1));
Report("string of 8 chars", _ => new string('x', 8));
Report("string of 100 chars", _ => new string('x', 100));
Report("byte[0]", _ => new byte[0]);
Report("byte[100]", _ => new byte[100]);
Report("object[0]", _ => new object?[0]);
Report("object[10]", _ => new object?[10]);
Report("Dictionary<int,int> empty", _ => new Dictionary<int, int>());
Report("Dictionary<int,int> of 10", _ => Enumerable.Range(0, 10).ToDictionary(k => k, k => k));
Report("Dictionary<string,object> empty", _ => new Dictionary<string, object?>());
Report("Dictionary<string,object> of 1", _ => new Dictionary<string, object?> { ["k"] = null });
Report("Dictionary<string,object> of 3", _ => Enumerable.Range(0, 3).ToDictionary(k => Keys[k], _ => (object?)null));
Report("Dictionary<string,object> of 17", _ => Enumerable.Range(0, 17).ToDictionary(k => Keys[k], _ => (object?)null));
Report("Dictionary<string,object> of 64", _ => Enumerable.Range(0, 64).ToDictionary(k => Keys[k], _ => (object?)null));
Report("RoomEventMessage", i => new RoomEventMessage(i, 1, 1, null, null, 0, null, null, 0, false, true, true, "room"));
Report("MemberState", _ => new MemberState(1, "nick", "user", null!, false));
Report("ChatMessage", i => new ChatMessage("channel", "user", "text", i));
Report("LinkedListNode", i => new LinkedList<int>().AddLast(i));

static void Report(string what, Func<int, object> make)
{
    var kept = new object[Count];
    long before = Heap();
    for (int i = 0; i < Count; i++)
    {
        kept[i] = make(i);
    }

    long after = Heap();
    GC.KeepAlive(kept);
    Console.WriteLine($"{what,-36} {(after - before) / (double)Count,8:F1} bytes");
}

static long Heap()
{
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    return GC.GetTotalMemory(forceFullCollection: false);
}

internal static partial class Program
{
    // Keys made once, so the dictionaries' figures hold no key strings.
    private static readonly string[] Keys = [.. Enumerable.Range(0, 64).Select(k => "k" + k)];
}
