using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>
/// What a phone that comes into the lobby chat sees of what was said before it: the channel's recent
/// messages in one delivery. A class of its own, so its server's channel holds only these messages.
/// </summary>
public sealed class LobbyChatHistoryTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const string Delivery = "OnGetMessages: lobbychat";

    private static bool AtBottom(OnlinePhone phone)
    {
        ScrollView list = phone.Get<ScrollView>("ChatScroll");
        return list.MaxOffset > 0 && list.ScrollOffset == list.MaxOffset;
    }

    [Fact]
    public void A_newcomer_gets_earlier_messages_in_one_delivery_in_order_and_the_list_ends_at_the_bottom()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        phones.Until(() => ann.Logged("Subscribed to: lobbychat"), "ANN in the lobby chat");
        string[] first = ["one", "two", "six"];
        foreach (string text in first)
        {
            ann.Say(text);
        }

        phones.Until(() => ann.ChatLines().Length == 3, "ANN's own three messages");

        OnlinePhone bob = phones.Join("BOB");
        phones.Until(() => bob.ChatLines().Length == 3, "the three messages on BOB's phone");
        Assert.Equal(first.Select(t => "ANN: " + t), bob.ChatLines());
        Assert.Single(bob.Log, l => l == Delivery);

        string[] more = ["ten", "owl", "elk"];
        foreach (string text in more)
        {
            ann.Say(text);
        }

        phones.Until(() => bob.ChatLines().Length == 6, "three more on BOB's phone");
        Assert.True(AtBottom(bob), "BOB's list shows its last line");

        OnlinePhone cal = phones.Join("CAL");
        phones.Until(() => cal.ChatLines().Length == 6, "six messages on CAL's phone");
        Assert.Equal(first.Concat(more).Select(t => "ANN: " + t), cal.ChatLines());
        Assert.Single(cal.Log, l => l == Delivery);
        Assert.True(AtBottom(cal), "CAL's list shows its last line");
    }
}
