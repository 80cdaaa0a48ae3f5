/*
 * Exercises the lobby chat end to end, with headless phones talking through one real service node
 * that the whole class shares. Each test builds its own group of phones, acts through the input
 * and button, and waits with Until because subscriptions and messages cross the network between
 * frames. The first test compares whole chat lists, so another test speaking in this channel could
 * upset its counts. The second wraps the chat client to hold its connection back and count the
 * subscribes.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>The lobby chat between phones on one service.</summary>
public sealed class LobbyChatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const string Subscribed = "Subscribed to: " + RelayConnect.LobbyChannel;

    [Fact]
    public void Messages_reach_the_other_phone_under_the_stored_name_and_the_input_keeps_its_bounds()
    {
        using var phones = new Phones(server);
        // The name is typed in lower case and stored in upper case; the chat shows the stored one.
        OnlinePhone ann = phones.Start("ann");
        ann.ConfirmName("ann");
        OnlinePhone bob = phones.Join("BOB");
        phones.Until(() => ann.Logged(Subscribed) && bob.Logged(Subscribed), "both phones in the lobby chat");

        // Of the 21 letters typed, the input keeps 20 and drops the final u.
        ann.Type("ChatInput", "abcdefghijklmnopqrstu");
        Assert.Equal("abcdefghijklmnopqrst", ann.Get<TextInput>("ChatInput").text);
        ann.Click("SendChatButton");
        Assert.Equal("", ann.Get<TextInput>("ChatInput").text);
        Assert.Equal(RelayConnect.ChatHint, ann.Text("ChatPlaceholder"));

        // One letter is too short: the input empties and only the placeholder tells why. The exact
        // count of two lines further down shows it was not sent.
        ann.Say("a");
        Assert.Equal("", ann.Get<TextInput>("ChatInput").text);
        Assert.Equal(RelayConnect.ChatTooShort, ann.Text("ChatPlaceholder"));

        ann.Say("ok");
        Assert.Equal(RelayConnect.ChatHint, ann.Text("ChatPlaceholder"));
        phones.Until(() => bob.ChatLines().Length == 2 && ann.ChatLines().Length == 2, "the two messages on both phones");
        Assert.Equal(["ANN: abcdefghijklmnopqrst", "ANN: ok"], bob.ChatLines());
        Assert.Equal(bob.ChatLines(), ann.ChatLines());

        bob.Say("hi");
        phones.Until(() => ann.ChatLines().Length == 3, "BOB's answer");
        Assert.Equal("BOB: hi", ann.ChatLines()[^1]);
    }

    [Fact]
    public void The_subscription_is_asked_for_every_second_until_the_service_confirms_it_and_then_no_more()
    {
        using var phones = new Phones(server);
        HeldChatClient? held = null;
        // The lambda runs while the app makes its chat client, which is how the test gets hold of
        // the wrapper.
        OnlinePhone ann = phones.Join("ANN", chat: real => held = new HeldChatClient(real));
        Assert.NotNull(held);

        // The chat connection is held back: 3 s after the name, and every second after, the subscribe cannot go out.
        phones.Step(5.5);
        // Tries at about 3, 4 and 5 s make the three expected.
        Assert.True(held.Subscribes.Count >= 3, $"{held.Subscribes.Count} subscribes in 5.5 s");
        Assert.All(held.Subscribes, Assert.False);
        Assert.DoesNotContain(Subscribed, ann.Log);

        held.Release();
        phones.Until(() => ann.Logged(Subscribed), "the confirmed subscription");
        Assert.True(held.Subscribes[^1]);
        int asked = held.Subscribes.Count;
        // At one try a second, a loop still running would add about five here.
        phones.Step(5);
        Assert.Equal(asked, held.Subscribes.Count);
    }
}
