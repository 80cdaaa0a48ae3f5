/*
 * Starts real server nodes and says Hello to them over SignalR connections, then compares each
 * refusal with the exact code and text expected. The first accepted hello under a name claims it
 * for that key, so the order of hellos within a test is part of the test: the holder goes first,
 * the rival after. RefusalOn makes one attempt on a connection of its own and Refusal cuts
 * SignalR's wrapping off the answer, with null meaning accepted. Nodes come from StrictOptions,
 * except in the anonymous test, which sets its own options.
 */
using System.Text;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A name is held by the installation key that first said hello under it: another key is refused the
/// name on both hubs, on any node, after a restart, and for its look-alikes; nothing is taken from the holder.
/// </summary>
public sealed class NameHoldingTests
{
    /// <summary>
    /// Compared both as a whole string and as the tail of a raw SignalR error, so it must match the
    /// server's wording to the letter.
    /// </summary>
    private const string Held = "32706: that name belongs to another player";
    /// <summary>
    /// The rival's key: well formed, so a refusal it meets is about the name being held and not
    /// about the key's shape.
    /// </summary>
    private static readonly byte[] s_Mallory = TestKeys.For("MALLORY");

    /// <summary>
    /// Crosses 13 bad hellos with the two hubs, giving 26 cases. The values of a row follow the
    /// parameter order of the theory that reads them: hub, label, arguments, refusal.
    /// </summary>
    public static TheoryData<string, string, object?[], string> BadHellos()
    {
        // Name and key are typed as object so that a row can carry null or a value of the wrong
        // type. The key sent as text has 32 characters, so its type and not its length is what
        // gets refused.
        var cases = new TheoryData<string, string, object?[], string>();
        (string Case, object? Name, object? Key, string Refusal)[] table =
        [
            ("a key of 31 bytes", "ANN", new byte[31], "32700: the installation key must be 32 bytes"),
            ("a key of 33 bytes", "ANN", new byte[33], "32700: the installation key must be 32 bytes"),
            ("an empty key", "ANN", Array.Empty<byte>(), "32700: the installation key must be 32 bytes"),
            ("a huge key", "ANN", new byte[20_000], "32700: the installation key must be 32 bytes"),
            ("a key sent as text", "ANN", "0123456789abcdef0123456789abcdef", "32700: Hello was called with arguments it does not take"),
            ("a key sent as a number", "ANN", 5, "32700: Hello was called with arguments it does not take"),
            ("no key where anonymous hellos are off", "ANN", null, "32700: say hello with the player's name and installation key"),
            ("a name of two letters", "AN", TestKeys.For("AN"), "32700: the name must be 3 to 10 printable characters"),
            ("a name of eleven letters", "ABCDEFGHIJK", TestKeys.For("X"), "32700: the name must be 3 to 10 printable characters"),
            ("no name", null, TestKeys.For("X"), "32700: the name must be 3 to 10 printable characters"),
            ("a name with a bidirectional override", "AN\u202EN", TestKeys.For("X"), "32700: the name must be 3 to 10 printable characters"),
            ("a name of spaces", "      ", TestKeys.For("X"), "32700: the name must be 3 to 10 printable characters"),
            ("a name sent as a number", 123, TestKeys.For("X"), "32700: Hello was called with arguments it does not take"),
        ];
        // The cast gives the collection expression a type, which foreach cannot infer by itself.
        foreach (string hub in (string[])[HubNames.RoomsPath, HubNames.ChatPath])
        {
            // Here name is the row's label for failure messages; player is the name sent in the
            // hello.
            foreach ((string name, object? player, object? key, string refusal) in table)
            {
                // The first two arguments are the ones good hellos use, so only the player's name
                // or key can cause the refusal.
                cases.Add(hub, name, ["quorve", "1.0", player, key], refusal);
            }
        }

        return cases;
    }

    /// <summary>
    /// Looks for the refusal inside the raw error, since SignalR puts its own text in front. An
    /// accepted hello has a null Error, which makes the comparison with true fail and the message
    /// end in "accepted".
    /// </summary>
    [Theory]
    [MemberData(nameof(BadHellos))]
    public async Task A_bad_hello_is_refused_with_its_code_and_reason(string hub, string what, object?[] args, string refusal)
    {
        // AllowAnonymous stays at its default here; the row without a key is refused only while
        // that default is off.
        await using RealtimeServer node = await StrictNode();
        await using RawHubClient client = await RawHubClient.ConnectAsync(node.Address, hub);

        CompletionMessage answer = await client.CompletionAsync(await client.InvokeAsync("Hello", args));

        Assert.True(answer.Error?.Contains(refusal, StringComparison.Ordinal) == true, $"{what} on {hub}: {answer.Error ?? "accepted"}");
    }

    /// <summary>
    /// Two bytes replace two, so the length of the text on the wire is unchanged. A decoder that
    /// put U+FFFD for the bad byte would read five characters, within the 3 to 10 allowed, and the
    /// length rule would not catch it; hence the check for the UTF-8 refusal itself.
    /// </summary>
    [Theory]
    [InlineData("/realtime")]
    [InlineData("/chat")]
    public async Task A_name_of_invalid_UTF8_is_refused_not_read_as_replacement_characters(string hub)
    {
        await using RealtimeServer node = await StrictNode();
        await using RawHubClient client = await RawHubClient.ConnectAsync(node.Address, hub);

        // "ANZZN" on the wire with "ZZ" made a lone lead byte and a byte that cannot follow it.
        string id = await client.InvokeEditedAsync("Hello", ["quorve", "1.0", "ANZZN", TestKeys.For("ANZZN")], "ZZ"u8.ToArray(), [0xC3, 0x28]);
        CompletionMessage answer = await client.CompletionAsync(id);

        Assert.Equal("32700: a text is not valid UTF-8", Refusal(answer));
    }

    /// <summary>
    /// Ann claims the name first; then four spellings are tried on each hub with the other key,
    /// eight refusals in all. Afterwards the holder's open chat must still work and her room
    /// connection must still answer.
    /// </summary>
    [Fact]
    public async Task Another_key_is_refused_the_name_and_its_look_alikes_on_both_hubs_and_the_holder_keeps_everything()
    {
        await using RealtimeServer node = await StrictNode();
        string address = node.Address.ToString();
        await using RawChat ann = await RawChat.Greeted(address, "1.0", "ANN", "lobbychat");
        await using RawChat bob = await RawChat.Greeted(address, "1.0", "BOB", "lobbychat");
        await using Microsoft.AspNetCore.SignalR.Client.HubConnection annRoom = RawConnection.Build(address);
        await annRoom.StartAsync();
        // Sent in lower case with the key of "ANN": the reply's UserId is expected in capitals, so
        // the case of the name does not make a second player.
        HelloReply annHello = await Microsoft.AspNetCore.SignalR.Client.HubConnectionExtensions.InvokeAsync<HelloReply>(annRoom, "Hello", "quorve", "1.0", "ann", TestKeys.For("ANN"));

        var refusals = new List<string>();
        foreach (string hub in (string[])[HubNames.ChatPath, HubNames.RoomsPath])
        {
            foreach (string name in (string[])["ANN", " ann ", "\u0410NN", "A\u039DN"])
            {
                await using RawHubClient mallory = await RawHubClient.ConnectAsync(node.Address, hub);
                CompletionMessage answer = await mallory.CompletionAsync(await mallory.InvokeAsync("Hello", "quorve", "1.0", name, s_Mallory));
                // Hub and name go in front so that a failed assertion shows which attempt it was.
                // An accepted hello leaves nothing after the colon and so fails the EndsWith check
                // below.
                refusals.Add($"{hub} {name}: {answer.Error}");
                if (hub == HubNames.ChatPath)
                {
                    // Refused means not greeted: a post under the name goes nowhere (bob hears only ann, below).
                    await mallory.CompletionAsync(await mallory.InvokeAsync("Publish", "lobbychat", "I am " + name));
                }
            }
        }

        // Published after the refused posts have been answered and awaited at bob, so his list is
        // read only once there has been time for a stray post to show up.
        await ann.Publish("lobbychat", "still mine");
        await RawChat.Until(() => bob.Messages.Contains("lobbychat ANN: still mine"), "the holder's message");
        // Bob's name is held by another key, and ann may not take it as a nickname either.
        string rename = await annRoom.RefusalOf("SetNickName", "BOB");

        Assert.All(refusals, r => Assert.EndsWith(": " + Held, r));
        Assert.Equal("ANN", annHello.UserId);
        Assert.False(ann.IsClosed);
        // Compares the whole list, not just membership: one extra line from a refused connection
        // fails it.
        Assert.Equal(["lobbychat ANN: still mine"], bob.Messages);
        Assert.Equal("32700: the nickname is the name the player holds", rename);
    }

    /// <summary>
    /// Sends 20 wrong keys over a single connection, because the budget under test is spent per
    /// connection; RefusalOn would open a new one for each guess.
    /// </summary>
    [Fact]
    public async Task Guessing_keys_on_one_connection_is_stopped_by_the_join_budget_and_every_wrong_guess_reads_the_same()
    {
        await using RealtimeServer node = await StrictNode();
        // Dora's own connection is closed again before the guessing starts, so the name is held
        // without its holder being online.
        Assert.Null(await RefusalOn(node, HubNames.RoomsPath, "DORA", TestKeys.For("DORA")));
        await using RawHubClient guesser = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath);
        byte[] close = TestKeys.For("DORA");
        // Flips the lowest bit of the last byte, so the first 31 bytes equal the holder's. An
        // answer that differed for this key would tell a guesser how near it came.
        close[^1] ^= 1;

        var answers = new List<string?>();
        for (int i = 0; i < 20; i++)
        {
            byte[] guess = i == 0 ? close : TestKeys.For("GUESS" + i);
            answers.Add(Refusal(await guesser.CompletionAsync(await guesser.InvokeAsync("Hello", "quorve", "1.0", "DORA", guess))));
        }

        // A key one bit from the holder's is refused as any other is; past the burst, the budget refuses before the store is asked.
        Assert.Equal(Enumerable.Repeat(Held, 8), answers.Take(8));
        // Answers 1 to 8 must be the holding refusal and 11 to 20 the budget's. The ninth and
        // tenth are left unchecked, which leaves room for the budget to allow a little more while
        // the loop runs.
        Assert.All(answers.Skip(10), a => Assert.Equal("32703: too many hellos; slow down", a));
    }

    /// <summary>
    /// A hello without a key is accepted on this node even under a held name, but the listener must
    /// see the line under a generated sender of 16 hex digits instead of "ANN".
    /// </summary>
    [Fact]
    public async Task An_anonymous_connection_never_speaks_under_the_name_it_gives()
    {
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        string address = node.Address.ToString();
        await using RawChat ann = await RawChat.Greeted(address, "1.0", "ANN", "lobbychat");
        await using RawChat listener = await RawChat.Greeted(address, "1.0", "LISTENER", "lobbychat");
        await using RawHubClient chat = await RawHubClient.ConnectAsync(node.Address, HubNames.ChatPath);
        await chat.CallAsync("Hello", "quorve", "1.0", "ANN", null);
        await chat.CallAsync("Subscribe", new[] { "lobbychat" }, 0L, 0);
        await chat.CallAsync("Publish", "lobbychat", "who am I");
        await RawChat.Until(() => listener.Messages.Any(m => m.EndsWith(": who am I", StringComparison.Ordinal)), "the anonymous line");

        string line = Assert.Single(listener.Messages);
        // Cuts the sender out of "lobbychat 0123456789abcdef: who am I": "lobbychat " is 10
        // characters and the first colon stands at 26, which leaves the 16 between them.
        string sender = line["lobbychat ".Length..line.IndexOf(':', StringComparison.Ordinal)];
        Assert.Matches("^[0-9a-f]{16}$", sender);
        // The anonymous hello under her name must not push the holder off.
        Assert.False(ann.IsClosed);
    }

    [Fact]
    public async Task Across_two_nodes_on_Redis_the_holding_is_one_and_it_outlives_both_nodes()
    {
        string cluster = "";
        // TwoNodes supplies the cluster id through this callback. It is captured because the node
        // started later needs the same id to find the names held under it.
        RealtimeServerOptions Node(string id, string redis)
        {
            cluster = id;
            return StrictOptions(redis, id);
        }

        // The block disposes both nodes before the next one starts, so what that node knows of the
        // name can come only from Redis.
        await using (TwoNodes nodes = await TwoNodes.StartAsync(Node))
        {
            await using RawChat ann = await RawChat.Greeted(nodes.First.Address.ToString(), "1.0", "ANNA", "lobbychat");

            // Ann said hello on the first node; these three attempts go to the second, the last
            // one with her own key while her chat is still open.
            Assert.Equal(Held, await RefusalOn(nodes.Second, HubNames.ChatPath, "ANNA", s_Mallory));
            Assert.Equal(Held, await RefusalOn(nodes.Second, HubNames.RoomsPath, "\u0410NNA", s_Mallory));
            Assert.Null(await RefusalOn(nodes.Second, HubNames.RoomsPath, "ANNA", TestKeys.For("ANNA")));
        }

        await using RealtimeServer again = await RealtimeServer.StartAsync(StrictOptions(TwoNodes.Redis, cluster));
        // The rival asks before the holder on purpose: had the holding been lost, this hello would
        // claim the name and the assertion would fail.
        Assert.Equal(Held, await RefusalOn(again, HubNames.RoomsPath, "ANNA", s_Mallory));
        Assert.Null(await RefusalOn(again, HubNames.ChatPath, "ANNA", TestKeys.For("ANNA")));
    }

    /// <summary>
    /// Connects all 16 rivals before any says hello, so that the claims overlap. By i modulo 4 they
    /// are first node rooms, second node rooms, first node chat and second node chat, four rivals
    /// to each pair.
    /// </summary>
    [Fact]
    public async Task Keys_claiming_one_free_name_at_once_on_two_nodes_leave_exactly_one_holder()
    {
        await using TwoNodes nodes = await TwoNodes.StartAsync((cluster, redis) => StrictOptions(redis, cluster));
        RawHubClient[] rivals = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            RawHubClient.ConnectAsync((i % 2 == 0 ? nodes.First : nodes.Second).Address, i % 4 < 2 ? HubNames.RoomsPath : HubNames.ChatPath)));
        try
        {
            // Every hello is sent before any answer is awaited; waiting in turn would let the
            // first rival win without a race.
            string[] ids = await Task.WhenAll(rivals.Select((r, i) => r.InvokeAsync("Hello", "quorve", "1.0", "RACE", TestKeys.For("RIVAL" + i))));
            CompletionMessage[] answers = await Task.WhenAll(rivals.Select((r, i) => r.CompletionAsync(ids[i], 20)));

            Assert.Single(answers, a => a.Error is null);
            // Losers must get the ordinary holding refusal; a timeout or a storage error would not
            // pass for one.
            Assert.All(answers.Where(a => a.Error is not null), a => Assert.Contains(Held, a.Error, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails. AsTask is needed because WhenAll takes tasks and
            // DisposeAsync returns a ValueTask.
            await Task.WhenAll(rivals.Select(r => r.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// Carl claims on day 0, the rival is refused on day 29 and accepted on day 31. Her refused try
    /// was only two days earlier, so the test also shows that a refused hello does not renew the
    /// hold.
    /// </summary>
    [Fact]
    public async Task A_name_unused_for_its_hold_days_is_free_again_for_another_key()
    {
        var clock = new MovableClock();
        await using RealtimeServer node = await RealtimeServer.StartAsync(StrictOptions(null, "quorve", clock));

        Assert.Null(await RefusalOn(node, HubNames.RoomsPath, "CARL", TestKeys.For("CARL")));
        clock.Now += TimeSpan.FromDays(29);
        Assert.Equal(Held, await RefusalOn(node, HubNames.RoomsPath, "CARL", s_Mallory));
        clock.Now += TimeSpan.FromDays(2);
        Assert.Null(await RefusalOn(node, HubNames.RoomsPath, "CARL", s_Mallory));
        // The holding has moved to the new key, so the former holder is now the one refused.
        Assert.Equal(Held, await RefusalOn(node, HubNames.ChatPath, "CARL", TestKeys.For("CARL")));
    }

    /// <summary>
    /// Options for a node with AllowAnonymous left unset. Port 0 lets the system choose a free
    /// port, so nodes can run side by side; tests read the real one from node.Address.
    /// </summary>
    private static RealtimeServerOptions StrictOptions(string? redis, string cluster, TimeProvider? clock = null) => new()
    {
        Clock = clock,
        Url = "http://127.0.0.1:0",
        RedisConnection = redis,
        ClusterId = cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    private static Task<RealtimeServer> StrictNode() => RealtimeServer.StartAsync(StrictOptions(null, "quorve"));

    /// <summary>The refusal of a Hello under <paramref name="name"/> with <paramref name="key"/>, or null when it was accepted.</summary>
    private static async Task<string?> RefusalOn(RealtimeServer node, string hub, string name, byte[] key)
    {
        // Disposed on return, so a name claimed through this helper has no open connection behind
        // it afterwards.
        await using RawHubClient client = await RawHubClient.ConnectAsync(node.Address, hub);
        CompletionMessage answer = await client.CompletionAsync(await client.InvokeAsync("Hello", "quorve", "1.0", name, key));
        return Refusal(answer);
    }

    /// <summary>What the service wrote, after SignalR's own "An unexpected error occurred invoking ... HubException: ".</summary>
    private static string? Refusal(CompletionMessage answer)
    {
        const string marker = "HubException: ";
        // Takes what follows the last marker: "... HubException: 32706: that name" gives "32706:
        // that name". An error without the marker comes back whole, and a null Error stays null,
        // which callers read as accepted.
        return answer.Error is string error && error.LastIndexOf(marker, StringComparison.Ordinal) is int at and >= 0 ? error[(at + marker.Length)..] : answer.Error;
    }

    /// <summary>
    /// Stands still until a test moves Now. Only GetUtcNow is overridden, so timers and timestamps
    /// taken from this provider still run in real time.
    /// </summary>
    private sealed class MovableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
