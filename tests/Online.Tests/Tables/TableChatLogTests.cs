using Mervane;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>The table keeps its last chat lines for a panel the chat strip opens, and the chat inputs count their characters.</summary>
public sealed class TableChatLogTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.05;

    public static TheoryData<int, int> Talk => new()
    {
        // Table size and how many messages are said: fewer than the panel keeps, as many, and more.
        { 2, 3 },
        { 4, LudoRelayTable.ChatLogLines },
        { 2, LudoRelayTable.ChatLogLines + 5 },
    };

    [Theory]
    [MemberData(nameof(Talk))]
    public void The_last_twenty_lines_are_kept_in_order_on_every_phone_and_read_in_the_chat_panel(int seats, int said)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "LOG2" + said : null);
        OnlinePhone[] talkers = [game.Seated[0], game.Seated[1]];
        var expected = new List<string>();
        for (int i = 1; i <= said; i++)
        {
            OnlinePhone talker = talkers[i % 2];
            string line = $"line {i:00}";
            talker.Type("TableChatInput", line);
            talker.Click("TableChatSendButton");
            expected.Add(talker.Name + ": " + line);
            // Each line comes back before the next goes, so the order is the one said.
            phones.Until(() => game.Seated.All(p => TableGame.Table(p).ChatLog.Count > 0 && TableGame.Table(p).ChatLog[^1] == expected[^1]), "line " + i + " everywhere", Frame);
        }

        string[] kept = [.. expected.TakeLast(LudoRelayTable.ChatLogLines)];
        OnlinePhone reader = game.Seated[^1];
        Assert.All(game.Seated, p => Assert.Equal(kept, TableGame.Table(p).ChatLog));

        Assert.False(reader.IsShown("TableChatLog"));
        reader.Click("TableChatLogButton");
        Assert.True(reader.IsShown("TableChatLog"));
        string[] shown = [.. reader.Find("TableChatLogLines").Children.Select(c => c.GetComponent<Label>()!.text)];
        Assert.Equal(kept, shown);
        reader.Click("TableChatLogButton");
        Assert.False(reader.IsShown("TableChatLog"));
    }

    public static TheoryData<string, string, string> Counts => new()
    {
        // The input, what is typed, the count it shows.
        { "TableChatInput", "", "0/20" },
        { "TableChatInput", "hi anna", "7/20" },
        { "TableChatInput", "hi anna, want a game?", "20/20" },
        { "ChatInput", "hello", "5/20" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_chat_input_shows_how_many_of_its_characters_are_used(string inputName, string typed, string count)
    {
        using var phones = new Phones(server);
        OnlinePhone ann = inputName == "TableChatInput" ? TableGame.Meet(phones, 2, "COUNT" + typed.Length).Seated[0] : phones.Join("ANN");

        if (typed.Length > 0)
        {
            ann.Type(inputName, typed);
        }

        ann.Step(0.1);
        Assert.Equal(count, ann.Text(inputName + "Count"));
        Assert.Equal(typed[..Math.Min(typed.Length, RelayConnect.MaxChatLength)], ann.Get<TextInput>(inputName).text);
    }
}
