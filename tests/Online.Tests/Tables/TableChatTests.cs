/*
 * Drives the table chat through the phones' own input and send button and checks which message box
 * each phone then shows. A phone shows its own messages in the local box and another seat's in a
 * box named by the colour it gives that seat, so the helpers at the end work out the box from the
 * viewer and the sender together. Checks that nothing shows first let a second pass, so that a
 * late message would be caught. The tests share one server, so each private table needs a name of
 * its own.
 */
using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>The table chat on every phone of a table: the input's bounds, the boxes at the sender's seat, their 2 s.</summary>
public sealed class TableChatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Small against the 2 s a box stays up, so a wait overshoots by little and leaves the timed
    /// steps after it their margin.
    /// </summary>
    private const double Frame = 0.05;

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_message_shows_at_its_senders_seat_on_every_phone_for_two_seconds_after_the_last(int seats)
    {
        using var phones = new Phones(server);
        // Two seats meet at a named private table, four through the public search.
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "CHAT2" : null);
        OnlinePhone sender = game.Seated[1];
        Say(sender, "hello table");
        phones.Until(() => game.Seated.All(p => Box(p, sender) is { ActiveInHierarchy: true }), "the message on every phone", Frame);
        foreach (OnlinePhone phone in game.Seated)
        {
            Assert.Equal("hello table", BoxText(phone, sender));
            Assert.Equal(phone == sender ? "LocalMsgBox" : ColourName(phone, sender) + "MsgBox", Box(phone, sender)!.Name);
        }

        // A second message a second later keeps the box up until 2 s after it.
        phones.Step(1);
        Say(sender, "again");
        phones.Until(() => game.Seated.All(p => BoxText(p, sender) == "again"), "the second message everywhere", Frame);
        // This is about 2.5 s after the first message but only 1.5 s after the second, so the box
        // is still up only if the second message restarted its time. One more second makes 2.5 s
        // after the second, and it must be gone.
        phones.Step(1.5);
        Assert.All(game.Seated, p => Assert.True(Box(p, sender)!.ActiveInHierarchy, p.Name + " closed the box too early"));
        phones.Step(1);
        Assert.All(game.Seated, p => Assert.False(Box(p, sender)!.ActiveInHierarchy, p.Name + " kept the box up"));
    }

    [Fact]
    public void The_input_holds_twenty_characters_and_a_message_of_one_is_refused()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 2, "CHAT3");
        OnlinePhone ann = game.Seated[0];
        // Twenty lower-case letters and a capital as the twenty-first, so the character that must
        // be dropped is easy to see.
        ann.Type("TableChatInput", "abcdefghijklmnopqrstU");
        Assert.Equal("abcdefghijklmnopqrst", ann.Get<TextInput>("TableChatInput").text);

        TableGame.Table(ann).chatInput!.text = "";
        ann.Type("TableChatInput", "x");
        ann.Click("TableChatSendButton");
        Assert.Equal(LudoRelayTable.TooShortText, ann.Text("TableChatPlaceholder"));
        // A refused text is cleared, whereas one that could not be sent stays for another try.
        Assert.Equal("", ann.Get<TextInput>("TableChatInput").text);
        phones.Step(1);
        Assert.All(game.Seated, p => Assert.False(p.IsShown("LocalMsgBox") || p.IsShown("GreenMsgBox"), p.Name + " shows a box"));
    }

    [Fact]
    public void A_message_that_cannot_be_sent_stays_in_the_input_and_the_player_reads_why()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 2, "CHAT4");
        OnlinePhone ann = game.Seated[0];
        OnlinePhone bob = game.Seated[1];
        ann.Client.Disconnect();
        // The send below has to meet a closed connection, so the state is awaited first.
        phones.Until(() => ann.Client.State == ClientState.Disconnected, "ann's connection to close");

        Say(ann, "anyone there");

        Assert.Equal("anyone there", ann.Get<TextInput>("TableChatInput").text);
        Assert.Equal(LudoRelayTable.NotSentText, ann.Text(Quorve.Game.Scenes.LudoTableScene.DealerName));
        phones.Step(1);
        Assert.False(bob.IsShown("GreenMsgBox"), "bob shows a message that was never sent");
    }

    [Fact]
    public void Before_the_round_a_message_at_four_seats_shows_only_in_the_senders_own_box()
    {
        using var phones = new Phones(server);
        // Joined by hand because TableGame.Meet returns only once the first turn is named, and
        // this case needs the time before the round.
        OnlinePhone[] players = [.. new[] { "AVA", "BEN", "CAL", "DOT" }.Select(n => phones.Join(n))];
        foreach (OnlinePhone phone in players)
        {
            phone.SearchPublicTable(4);
            phones.Until(() => phone.InRoom > 0, phone.Name + " at a table", Phones.Hold);
        }

        phones.Until(() => players.All(p => p.SceneNumber == OnlineTableScene.Ludo4pNumber), "every phone in the table scene", Phones.Fast);
        OnlinePhone sender = players[0];
        Assert.False(TableGame.Table(sender).isRoundInProgress);
        Say(sender, "good luck all");
        phones.Until(() => sender.IsShown("LocalMsgBox"), "the sender's own box", Frame);
        Assert.All(players.Skip(1), p => Assert.DoesNotContain(new[] { "BlueMsgBox", "GreenMsgBox", "YellowMsgBox", "LocalMsgBox" }, b => p.IsShown(b)));
    }

    /// <summary>
    /// Each entry builds its arguments from the forger's actor number, known only once the table
    /// has met. With actor 1, own + 1 names actor 2, the other player.
    /// </summary>
    public static TheoryData<string, Func<int, object?[]>> Forgeries => new()
    {
        { "another player's actor number", own => [own + 1, "it was them"] },
        { "a text longer than the input takes", own => [own, new string('x', 400)] },
        { "a text of one character", own => [own, "x"] },
        { "no text", own => [own] },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_chat_message_shows_nowhere(string what, Func<int, object?[]> args)
    {
        using var phones = new Phones(server);
        // The length of the description keeps the table names apart (CHATF29, CHATF34, CHATF23,
        // CHATF7), so a new entry needs a description of another length.
        TableGame game = TableGame.Meet(phones, 2, "CHATF" + what.Length);
        OnlinePhone forger = game.Seated[0];
        GameObject own = TableGame.Table(forger).localPlayer!;
        // Calls the message on the forger's own object, past the input and its limits. The call
        // must report success, or the missing boxes would prove nothing.
        Assert.True(own.GetComponent<NetworkView>()!.Rpc(LudoRelayTable.ChatMessageRpc, RpcTarget.All, args(TableGame.Actor(forger))));
        phones.Step(1);
        Assert.All(game.Seated, p => Assert.False(p.IsShown("LocalMsgBox") || p.IsShown("GreenMsgBox"), $"{what}: {p.Name} shows a box"));
    }

    private static void Say(OnlinePhone phone, string text)
    {
        phone.Type("TableChatInput", text);
        phone.Click("TableChatSendButton");
    }

    /// <summary>The colour <paramref name="phone"/> shows <paramref name="sender"/>'s seat in.</summary>
    private static string ColourName(OnlinePhone phone, OnlinePhone sender)
    {
        // The colour depends on who looks: the sender's seat is turned into a position relative to
        // this phone's own seat, and "GREEN" becomes "Green" to match the object names.
        LudoRelayTable table = TableGame.Table(phone);
        int position = table.Variant.PositionOf(table.SeatOfActor(TableGame.Actor(sender)) ?? -1, table.localPlayerNumber);
        string colour = table.Variant.ColourAt(position);
        return colour[..1] + colour[1..].ToLowerInvariant();
    }

    /// <summary>
    /// Searches inactive objects too, so a closed box is still found and can be asserted as hidden.
    /// </summary>
    private static GameObject? Box(OnlinePhone phone, OnlinePhone sender) =>
        phone.Runtime.Scene.FindIncludingInactive(phone == sender ? "LocalMsgBox" : ColourName(phone, sender) + "MsgBox");

    private static string BoxText(OnlinePhone phone, OnlinePhone sender) =>
        phone.Text(phone == sender ? "LocalMsgText" : ColourName(phone, sender) + "MsgText");
}
