namespace Quorve.Server.Grains;

/// <summary>
/// What a kept value costs the node's heap, in bytes: what the budgets of rooms, players, chat and
/// outboxes count, so that no mix of values holds more than they say. A value's wire size is no guide:
/// a boolean is one byte in MessagePack and a 24-byte box here, plus the 8-byte reference to it.
/// </summary>
/// <remarks>
/// Measured by bench/HeapCosts (runtime 10.0.12, 64-bit: 20,000 of each kept, the heap after a forced
/// compacting full collection less the heap before): a boxed bool, int or double 24; a string of n
/// characters 22 + 2n rounded up to 8 (1 char 24, 8 chars 40, 100 chars 224); byte[n] 24 + n and
/// object[n] 24 + 8n, both rounded up to 8; an empty Dictionary 80, and then two arrays (24 each) of
/// 4 bytes a bucket and 24 an entry (string keys to objects) or 16 (ints to ints) for each place of its
/// capacity, a prime that at worst is just over twice the count (17 entries 608 bytes, 64 entries
/// 2,120); a RoomEventMessage 112, a MemberState 48, a ChatMessage 48, a LinkedList node 40 + its item.
/// Every figure here is that measurement or above it.
/// </remarks>
public static class HeapCost
{
    /// <summary>
    /// An open room however little it keeps: its grain's activation with its lists, timers and backlog,
    /// and its entry in the lobby. Measured at 5,929 bytes a room as 400 empty rooms left open by one
    /// connection grew the heap (HeapBudgetTests); counted with room to spare for its members' plans.
    /// </summary>
    public const int Room = 8 * 1024;

    /// <summary>
    /// A room's member besides its properties: its record (80, from its fields: not measured), its
    /// connection id, user id and nickname at their longest (72, 56, 88) and its place in the room's list.
    /// </summary>
    public const int Member = 320;

    /// <summary>A reference to a value: an array's or a list's place, a field.</summary>
    public const int Reference = 8;

    /// <summary>A boxed number or boolean.</summary>
    public const int Box = 24;

    /// <summary>
    /// A dictionary with its first entries: the object (80) and its two arrays at their smallest (three
    /// places, 136 with one entry's place), less the entry <see cref="PropertyEntry"/> counts itself.
    /// </summary>
    public const int Dictionary = 160;

    /// <summary>
    /// One entry of a dictionary of string keys to objects: 28 bytes a place, and after a growth there are
    /// just over two places an entry.
    /// </summary>
    public const int PropertyEntry = 64;

    /// <summary>One entry of a map of whole numbers (20 bytes a place, two places an entry).</summary>
    public const int MapEntry = 44;

    /// <summary>A room event kept in a list (its record and its place, which a list doubles).</summary>
    public const int RoomEvent = 112 + (2 * Reference);

    /// <summary>An RPC waiting in a connection's outbox: its record (64) and its place in the queue and the batch.</summary>
    public const int RpcCall = 64 + (2 * Reference);

    /// <summary>A member's state copied into an event, besides its texts and properties.</summary>
    public const int MemberState = 48;

    /// <summary>A chat message kept in a channel's history (its record and its place in the queue, doubled).</summary>
    public const int ChatMessage = 48 + (2 * Reference);

    /// <summary>An array's own header besides its items: its type, its length.</summary>
    public const int Array = 24;

    public static int Text(string? text) => text is null ? 0 : Align(22 + (2 * text.Length));

    /// <summary>What a value holds besides the reference to it: its box, its characters, its items.</summary>
    public static int Value(object? value)
    {
        switch (value)
        {
            case null:
                return 0;
            case string s:
                return Text(s);
            case byte[] bytes:
                return Align(24 + bytes.Length);
            case object?[] items:
                int sum = Align(24 + (Reference * items.Length));
                foreach (object? item in items)
                {
                    sum += Value(item);
                }

                return sum;
            case System.Collections.IDictionary map:
                return Dictionary + (MapEntry * map.Count);
            default:
                return Box;
        }
    }

    /// <summary>What one property costs in its owner's dictionary: its entry, its key, its value (nothing for a removal).</summary>
    public static int Property(string key, object? value) => value is null ? 0 : PropertyEntry + Text(key) + Value(value);

    /// <summary>What a property dictionary costs with everything in it.</summary>
    public static int Properties(IReadOnlyDictionary<string, object?>? properties)
    {
        if (properties is null)
        {
            return 0;
        }

        int sum = Dictionary;
        foreach (var (key, value) in properties)
        {
            sum += Property(key, value);
        }

        return sum;
    }

    /// <summary>What the entries of a property dictionary cost, without the dictionary itself (its owner has one anyway).</summary>
    public static int Entries(IReadOnlyDictionary<string, object?> properties) => Properties(properties) - Dictionary;

    private static int Align(int bytes) => (bytes + 7) & ~7;
}
