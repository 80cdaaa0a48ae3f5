using Mervane;
using Quorve.TestSupport;

namespace Quorve.Online.Tests;

/// <summary>The menu finds the service again by itself, saying what it does meanwhile.</summary>
public sealed class MenuReconnectTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>When the service stops answering: before the name is confirmed, or while the player is at the menu.</summary>
    public static TheoryData<bool> Losses => [true, false];

    [Theory]
    [MemberData(nameof(Losses))]
    public void With_the_service_back_the_lobby_the_players_online_and_the_chat_come_back_without_a_press(bool downAtTheName)
    {
        using var proxy = CuttableProxy.To(server.Address);
        using var phones = new Phones(server) { Through = name => name == "ANN" ? proxy.Address : null };
        OnlinePhone bob = phones.Join("BOB");
        OnlinePhone ann = phones.Start("ANN");
        if (downAtTheName)
        {
            proxy.GoDown();
            ann.ConfirmName("ANN");
        }
        else
        {
            ann.ConfirmName("ANN");
            phones.Until(() => ann.Client.InLobby, "ANN in the lobby");
            phones.Until(() => ann.Text("UsersOnlineText") == RelayConnect.PlayersOnlinePrefix + "2", "two players online");
            proxy.GoDown();
        }

        // The menu says it is connecting, with the seconds to its next try, and the tries draw apart.
        var waits = new List<double>();
        phones.Until(
            () =>
            {
                if (ann.Lobby.SecondsToNextTry is double next && (waits.Count == 0 || next > waits[^1] + 0.5))
                {
                    waits.Add(next);
                }

                return waits.Count >= 3;
            },
            "three tries planned further and further apart",
            seconds: 90);
        Assert.True(ann.IsShown("ConnectingToServer"));
        Assert.StartsWith(RelayConnect.ConnectingText + " ", ann.Text("ConnectingToServer"), StringComparison.Ordinal);
        Assert.Equal("", ann.Text("UsersOnlineText"));
        Assert.False(ann.Client.IsConnected);

        proxy.Restore();
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby by itself", seconds: 90);
        phones.Until(() => ann.Text("UsersOnlineText") == RelayConnect.PlayersOnlinePrefix + "2", "the players online again");
        Assert.False(ann.IsShown("ConnectingToServer"));
        // The lobby chat is back both ways.
        bob.Say("hello again");
        phones.Until(() => ann.ChatLines().Contains("BOB: hello again"), "BOB's line on ANN's menu");
        ann.Say("back here");
        phones.Until(() => bob.ChatLines().Contains("ANN: back here"), "ANN's line on BOB's menu");
    }
}
