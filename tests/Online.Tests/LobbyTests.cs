/*
 * Runs whole phones against the server that the class fixture shares, and reads the player count,
 * log and chat lines they show. Each test opens its own Phones and waits with Until for a state
 * before it acts on it. The player counts are exact, so the phones of one test must be gone from
 * the server before another test counts; the using declaration disposes them when the test ends.
 */
using Mervane;

namespace Quorve.Online.Tests;

/// <summary>The lobby after the name: the connection, the players online, and a name confirmed again.</summary>
public sealed class LobbyTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const string UsersOnline = "UsersOnlineText";

    [Fact]
    public void The_players_online_line_follows_phones_that_come_and_go()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        phones.Until(() => ann.Text(UsersOnline) == RelayConnect.PlayersOnlinePrefix + "1", "ANN counted");

        OnlinePhone bob = phones.Join("BOB");
        phones.Until(() => ann.Text(UsersOnline) == RelayConnect.PlayersOnlinePrefix + "2" && bob.Text(UsersOnline) == RelayConnect.PlayersOnlinePrefix + "2", "both counted on both phones");

        phones.Close(bob);
        phones.Until(() => ann.Text(UsersOnline) == RelayConnect.PlayersOnlinePrefix + "1", "BOB gone from ANN's count");
    }

    [Fact]
    public void A_name_confirmed_again_makes_a_new_connection_and_a_new_lobby_chat_in_place_of_the_old()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        OnlinePhone bob = phones.Join("BOB");
        phones.Until(() => ann.Logged("Subscribed to: lobbychat") && bob.Logged("Subscribed to: lobbychat"), "both in the lobby chat");
        Assert.Equal("ANN", ann.Client.UserId);

        ann.Click("LogOutButton");
        ann.Click("ContinueButton");
        // The service knows the player by the name their installation holds, on the new connection as on the old.
        phones.Until(() => ann.Client.InLobby && ann.Log.Count(l => l == "Joined a lobby...") == 2, "ANN's new connection in the lobby");
        Assert.Equal("ANN", ann.Client.UserId);
        // The first subscription's line is still in the log, so the wait is for a count of 2;
        // Logged would be true at once.
        phones.Until(() => ann.Log.Count(l => l == "Subscribed to: lobbychat") == 2, "ANN's new lobby chat");
        // The old connection closed: two players online, not three.
        phones.Until(() => bob.Text(UsersOnline) == RelayConnect.PlayersOnlinePrefix + "2", "BOB's count");
        // Until stops the first time it reads 2, so six more steps give a wrong later count time
        // to show.
        phones.Step(6);
        Assert.Equal(RelayConnect.PlayersOnlinePrefix + "2", bob.Text(UsersOnline));

        ann.Say("hi");
        phones.Until(() => bob.ChatLines().Contains("ANN: hi"), "ANN's message through the new chat");
        // One more step gives a second copy of the message time to arrive, which Single would then
        // catch.
        phones.Step(1);
        Assert.Single(bob.ChatLines(), l => l == "ANN: hi");
    }
}
