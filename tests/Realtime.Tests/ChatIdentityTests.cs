/*
 * Checks that a user id has one live chat connection per application version, from the Hello that
 * claims it to the departure that frees it. Some tests drive the app's chat client through
 * ChatRecording and compare the events it heard; others use RawChat, which can send calls that
 * client would hold back. Many then ask the grains directly, through Identity and Channel, who
 * holds an id or how many subscribers a channel has. The server is shared by the whole class, so a
 * random version per test keeps their ids and channels apart.
 */
using Microsoft.AspNetCore.SignalR;
using Quorve.Platform;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>One live chat connection per user id: the newer Hello takes the id over; a connection says Hello once.</summary>
public sealed class ChatIdentityTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The id appears in upper case in the service's text, whatever case the Hello used, so this
    /// constant also fits a holder that said "ann".
    /// </summary>
    private const string TakenOver = "32700: another connection took over the user id ANN";

    /// <summary>
    /// A fresh value for each test, since xUnit creates a new instance per test. Without it, "ANN"
    /// in one test would take the id from "ANN" in another on the shared server.
    /// </summary>
    private readonly string m_Version = "i" + Guid.NewGuid().ToString("N")[..8];

    private string Address => server.Address;

    /// <summary>
    /// Only a match in both version and upper-cased name displaces the first connection: "ANN" then
    /// "ANN" does, and so does "ann" then "ANN", but the same name under the "-other" version
    /// leaves it alone.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Claims => new()
    {
        // first version suffix, first user id, second version suffix, second user id, whether the first loses its id
        { "", "ANN", "", "ANN", true },
        { "", "ANN", "-other", "ANN", false },
        { "", "ANN", "", "BOB", false },
        // Names compare as the name screen stores them: in upper case.
        { "", "ann", "", "ANN", true },
    };

    /// <summary>
    /// The second Hello repeats the first exactly, changes only the version, or changes only the
    /// name. All three must be refused, so the refusal does not depend on what is claimed.
    /// </summary>
    public static TheoryData<string, string> SecondHellos => new()
    {
        { "", "ANN" },
        { "-other", "ANN" },
        { "", "CAT" },
    };

    [Fact]
    public async Task The_app_hears_why_its_older_chat_client_closed_when_the_same_name_connects_again()
    {
        await using var older = new ChatRecording();
        await using var newer = new ChatRecording();
        await using var bob = new ChatRecording();
        older.Client.Connect(Address, "quorve", m_Version, "ANN", TestKeys.For("ANN"));
        bob.Client.Connect(Address, "quorve", m_Version, "BOB", TestKeys.For("BOB"));
        // Both must be connected before the newer client starts, or the claims for ANN could
        // arrive in the other order and the newer client would be the one displaced.
        ChatRecording.Until(() => older.Client.State == ChatState.ConnectedToFrontEnd && bob.Client.State == ChatState.ConnectedToFrontEnd, "the first two", older, bob);
        older.Client.Subscribe(["lobbychat"], 0, 0);
        bob.Client.Subscribe(["lobbychat"], 0, 0);
        ChatRecording.Until(() => older.Heard.Contains("subscribed True") && bob.Heard.Contains("subscribed True"), "their subscriptions", older, bob);

        // The lobby replaces its chat client on every name confirmation without closing the old one.
        newer.Client.Connect(Address, "quorve", m_Version, "ANN", TestKeys.For("ANN"));
        // Waits for both sides, because the newer client's success and the older one's disconnect
        // reach different clients with no order between them.
        ChatRecording.Until(() => newer.Client.State == ChatState.ConnectedToFrontEnd && older.Heard.Contains("disconnected UserIdTakenOver"), "the take-over", older, newer);
        newer.Client.Subscribe(["lobbychat"], 0, 0);
        ChatRecording.Until(() => newer.Heard.Contains("subscribed True"), "the newer subscription", newer);
        newer.Client.PublishMessage("lobbychat", "from the new client");
        ChatRecording.Until(() => bob.Heard.Contains("lobbychat ANN: from the new client"), "the newer client's message", bob);

        // The whole list is compared, so it also shows that the reason is reported before the
        // disconnect and that the older client did not hear the newer one's message, though it had
        // subscribed to the channel.
        Assert.Equal(["connected", "subscribed True", "debug chat closed: " + TakenOver, "disconnected UserIdTakenOver"], older.Heard);
        Assert.Equal(ChatState.Disconnected, older.Client.State);
        // Once disconnected, the client turns the message down itself by returning false, so the
        // count below stays at one.
        Assert.False(older.Client.PublishMessage("lobbychat", "from the old client"));
        Assert.Single(bob.Heard, h => h.StartsWith("lobbychat ANN", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Once_the_newer_hello_is_answered_the_older_connection_cannot_post_under_the_id()
    {
        await using RawChat older = await RawChat.Greeted(Address, m_Version, "ANN", "lobbychat");
        await using RawChat bob = await RawChat.Greeted(Address, m_Version, "BOB", "lobbychat");
        // Greeted without a channel, so the id has changed hands but the newer connection is not
        // yet subscribed when the older one tries to post.
        await using RawChat newer = await RawChat.Greeted(Address, m_Version, "ANN");

        // A client that ignores the close and posts at once, and subscribes again: refused, or already closed.
        await Record.ExceptionAsync(() => older.Publish("lobbychat", "impostor"));
        // Recorded rather than asserted by type, because the call may fail with the service's
        // refusal or with the closed connection's own exception.
        Exception? resubscribe = await Record.ExceptionAsync(() => older.Subscribe("other"));
        await older.WaitClosed();
        await newer.Subscribe("lobbychat");
        await newer.Publish("lobbychat", "the real one");
        await RawChat.Until(() => bob.Messages.Contains("lobbychat ANN: the real one"), "the newer connection's message");

        // Comparing the full list after the newer message has arrived shows that "impostor" did
        // not reach bob ahead of it.
        Assert.Equal(["lobbychat ANN: the real one"], bob.Messages);
        Assert.Equal(TakenOver, older.CloseReason);
        Assert.NotNull(resubscribe);
        // The failed subscribe must leave nothing in the channel either: an exception at the
        // caller alone would not show that.
        Assert.Equal(0, await Channel("other").Subscribers());
        Assert.Equal(newer.ConnectionId, await Identity("ANN").Holder());
    }

    [Fact]
    public async Task Many_connections_claiming_one_id_at_once_leave_exactly_one_that_can_post()
    {
        await using RawChat bob = await RawChat.Greeted(Address, m_Version, "BOB", "lobbychat");
        // All 40 connections are opened first, so that the Hellos below start close together and
        // compete for the id instead of being spread out by connection setup.
        RawChat[] rivals = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => RawChat.Open(Address)));
        try
        {
            // The results keep the order of the rivals, so hellos[i] belongs to rivals[i]. A null
            // entry means that Hello was accepted.
            Exception?[] hellos = await Task.WhenAll(rivals.Select(r => Record.ExceptionAsync(() => r.Hello(m_Version, "ANN"))));

            // The ones the service let in and has not closed: it closes a displaced one right after telling it.
            RawChat[] Standing() => [.. rivals.Where((r, i) => hellos[i] is null && !r.IsClosed)];
            // The wait also ends at zero, so a run that leaves no holder fails at once in
            // Assert.Single instead of running into the wait's limit.
            await RawChat.Until(() => Standing().Length <= 1, "the displaced connections to close");
            RawChat holder = Assert.Single(Standing());
            await holder.Subscribe("lobbychat");
            await holder.Publish("lobbychat", "the one");
            await RawChat.Until(() => bob.Messages.Contains("lobbychat ANN: the one"), "the holder's message");

            Assert.Equal(holder.ConnectionId, await Identity("ANN").Holder());
            // A rival may lose while its Hello is still under way, and then the take-over text
            // comes in the exception. OfType skips the nulls of accepted Hellos and failures of
            // other types.
            Assert.All(hellos.OfType<HubException>(), e => Assert.Contains(TakenOver, e.Message, StringComparison.Ordinal));
            // A close reason is checked only where one was received; a rival may have been closed
            // without one.
            Assert.All(rivals.Where(r => r != holder && r.CloseReason is not null), r => Assert.Equal(TakenOver, r.CloseReason));
        }
        finally
        {
            await Task.WhenAll(rivals.Select(r => r.DisposeAsync().AsTask()));
        }
    }

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task A_user_id_is_held_once_per_application_version(string firstVersion, string firstUser, string secondVersion, string secondUser, bool firstLosesIt)
    {
        await using RawChat first = await RawChat.Greeted(Address, m_Version + firstVersion, firstUser, "lobbychat");
        await using RawChat second = await RawChat.Greeted(Address, m_Version + secondVersion, secondUser, "lobbychat");

        if (firstLosesIt)
        {
            await first.WaitClosed();
            // For the "ann" row the text names ANN, so the expected reason is built from the
            // upper-cased id.
            Assert.Equal($"32700: another connection took over the user id {firstUser.ToUpperInvariant()}", first.CloseReason);
        }
        else
        {
            // Still holding its id: it posts, and hears its own message stamped with it.
            await first.Publish("lobbychat", "still here");
            // Hearing its own message proves two things at once: the connection may still post,
            // and its subscription still delivers.
            await RawChat.Until(() => first.Messages.Contains($"lobbychat {firstUser}: still here"), "the first connection's own message");
            Assert.False(first.IsClosed);
            Assert.Null(first.CloseReason);
        }

        // In every row the second connection ends as holder of its own id, whether or not it
        // displaced the first.
        Assert.Equal(second.ConnectionId, await Identity(secondUser, m_Version + secondVersion).Holder());
    }

    [Fact]
    public async Task The_user_id_is_free_again_once_its_holder_leaves()
    {
        RawChat holder = await RawChat.Greeted(Address, m_Version, "ANN", "lobbychat");
        Assert.Equal(holder.ConnectionId, await Identity("ANN").Holder());

        await holder.DisposeAsync();
        // Polled, because the holder's disposal can finish on the client before the service has
        // released the id.
        await RawChat.Eventually(() => Identity("ANN").Holder(), h => h is null, "the id to be free");
        await using RawChat next = await RawChat.Greeted(Address, m_Version, "ANN", "lobbychat");
        await using RawChat bob = await RawChat.Greeted(Address, m_Version, "BOB", "lobbychat");
        await next.Publish("lobbychat", "back");
        await RawChat.Until(() => bob.Messages.Contains("lobbychat ANN: back"), "the message of the id's next holder");

        Assert.Equal(next.ConnectionId, await Identity("ANN").Holder());
        Assert.Null(next.CloseReason);
    }

    [Theory]
    [MemberData(nameof(SecondHellos))]
    public async Task A_second_hello_is_refused_and_the_first_one_stays_as_it_was(string secondVersion, string secondUser)
    {
        await using RawChat ann = await RawChat.Greeted(Address, m_Version, "ANN", "lobbychat");
        await using RawChat bob = await RawChat.Greeted(Address, m_Version, "BOB", "lobbychat");

        // Sent by a connection that is already greeted and subscribed, so everything after this
        // line checks that the refusal changed nothing.
        HubException refused = await Assert.ThrowsAsync<HubException>(() => ann.Hello(m_Version + secondVersion, secondUser));
        await bob.Publish("lobbychat", "one");
        // Bob's message must reach ann before she posts, since messages of two senders have no
        // fixed order and the lists below are compared in order.
        await RawChat.Until(() => ann.Messages.Count == 1, "bob's message at ann");
        await ann.Publish("lobbychat", "two");
        await RawChat.Until(() => ann.Messages.Count == 2 && bob.Messages.Count == 2, "both messages at both");
        // Gives a duplicate delivery time to arrive; the counts above would already be met without
        // it.
        await Task.Delay(200);

        Assert.Contains("32700: this connection has said hello already", refused.Message, StringComparison.Ordinal);
        Assert.Equal(["lobbychat BOB: one", "lobbychat ANN: two"], ann.Messages);
        Assert.Equal(["lobbychat BOB: one", "lobbychat ANN: two"], bob.Messages);
        Assert.Equal(2, await Channel("lobbychat").Subscribers());
        Assert.Equal(ann.ConnectionId, await Identity("ANN").Holder());
        // The row that repeats the same version and name is left out, because that id is rightly
        // held by ann. For the other two, the refused Hello must not have claimed the id it named.
        if ((secondVersion, secondUser) != ("", "ANN"))
        {
            Assert.Null(await Identity(secondUser, m_Version + secondVersion).Holder());
        }
    }

    [Fact]
    public async Task Connections_that_leave_leave_no_subscription_and_no_id_behind()
    {
        string[] channels = ["lobbychat", "news", "trade"];
        for (int i = 0; i < 30; i++)
        {
            // The slice gives one, two or three channels in turn: i = 0 takes lobbychat, i = 1
            // adds news, i = 2 adds trade, and i = 3 starts again with one.
            RawChat chat = await RawChat.Greeted(Address, m_Version, "USER" + i, channels[..(1 + (i % 3))]);
            // A refused second Hello under another version goes before each departure, so the
            // checks below can show that it left no subscription there.
            await Assert.ThrowsAsync<HubException>(() => chat.Hello(m_Version + "-other", "USER" + i));
            if (i % 2 == 0)
            {
                // Gone while its last subscription may still be on its way to the channel.
                await chat.SubscribeAndForget("late");
            }

            await chat.DisposeAsync();
        }

        foreach (string channel in (string[])[.. channels, "late"])
        {
            // Departures are cleaned up after the client has gone, so this count is polled. The
            // "-other" count is asserted at once, since no subscription was ever accepted under
            // that version.
            await RawChat.Eventually(() => Channel(channel).Subscribers(), n => n == 0, $"{channel} to have no subscriber");
            Assert.Equal(0, await Channel(channel, m_Version + "-other").Subscribers());
        }

        // The loop ends at i = 29, so this is the id of the last connection to leave.
        await RawChat.Eventually(() => Identity("USER29").Holder(), h => h is null, "the last id to be free");
        await using RawChat listener = await RawChat.Greeted(Address, m_Version, "LISTENER", "lobbychat");
        await using RawChat bob = await RawChat.Greeted(Address, m_Version, "BOB", "lobbychat");
        await bob.Publish("lobbychat", "once");
        await RawChat.Until(() => listener.Messages.Contains("lobbychat BOB: once"), "the message");
        await Task.Delay(200);

        Assert.Equal(["lobbychat BOB: once"], listener.Messages);
        // The two are listener and bob; a subscription left by any of the 30 earlier connections
        // would raise the count.
        Assert.Equal(2, await Channel("lobbychat").Subscribers());
    }

    /// <summary>
    /// Lengths are judged without the surrounding spaces: "  AN  " is six characters long but is
    /// refused like "AN". "ABCDEFGHIJK" has 11, one over the limit, and the later rows are refused
    /// for their characters, not their length.
    /// </summary>
    public static TheoryData<string, string> RefusedHellos => new()
    {
        { "", "32700: the name must be 3 to 10 printable characters" },
        { "AN", "32700: the name must be 3 to 10 printable characters" },
        { "  AN  ", "32700: the name must be 3 to 10 printable characters" },
        { "ABCDEFGHIJK", "32700: the name must be 3 to 10 printable characters" },
        { new string('a', 33), "32700: the name must be 3 to 10 printable characters" },
        { "tab\there", "32700: the name must be 3 to 10 printable characters" },
        { "\u115F\u1160\u115F", "32700: the name must be 3 to 10 printable characters" },
        { "ann\uE000", "32700: the name must be 3 to 10 printable characters" },
        { "AN\uFFFDN", "32700: the name must be 3 to 10 printable characters" },
    };

    [Theory]
    [MemberData(nameof(RefusedHellos))]
    public async Task A_refused_connect_is_reported_to_the_listener_and_the_client_can_connect_again(string userId, string reason)
    {
        await using var chat = new ChatRecording();
        // Connect returns true even for a name that will be refused, because the refusal comes
        // from the service and reaches the listener later.
        Assert.True(chat.Client.Connect(Address, "quorve", m_Version, userId, TestKeys.For(userId)));
        ChatRecording.Until(() => chat.Heard.Any(h => h.StartsWith("disconnected", StringComparison.Ordinal)), "the refusal", chat);

        Assert.Equal(["debug connect refused: " + reason, "disconnected InvalidAuthentication"], chat.Heard);
        Assert.Equal(ChatState.Disconnected, chat.Client.State);

        Assert.True(chat.Client.Connect(Address, "quorve", m_Version, "ANN", TestKeys.For("ANN")));
        ChatRecording.Until(() => chat.Client.State == ChatState.ConnectedToFrontEnd, "the second connect", chat);
        // The last entry is checked because Heard still holds the two lines of the refused
        // attempt.
        Assert.Equal("connected", chat.Heard[^1]);
    }

    /// <summary>
    /// Asks the grain itself, under the test's own version unless another is given, so a test can
    /// look at ids that no connection of its own holds.
    /// </summary>
    private IChatIdentityGrain Identity(string userId, string? version = null) =>
        server.Server.Grains.GetGrain<IChatIdentityGrain>(ChatKeys.Identity(version ?? m_Version, userId));

    private IChatChannelGrain Channel(string name, string? version = null) =>
        server.Server.Grains.GetGrain<IChatChannelGrain>(ChatKeys.Channel(version ?? m_Version, name));
}
