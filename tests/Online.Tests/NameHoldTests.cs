/*
 * Checks what the name hold does when two installations want one name, and that one installation
 * may use its name on two connections at once. Each test starts its own group of phones on the one
 * node the class shares, confirms names through the menu, and runs frames until the lobby or chat
 * shows the expected state. What decides the outcome is the installation key: phones started by
 * name alone get the key of that name, so a clash needs a key passed in.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>A player's name is theirs: another installation that picks it is told so, and nothing happens under it.</summary>
public sealed class NameHoldTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Differs from the key that Start derives from "NORA", which makes the phone a stranger to
    /// that name rather than a restart of its holder.
    /// </summary>
    private static readonly byte[] s_OtherInstallation = OnlinePhone.KeyFor("another installation");

    [Fact]
    public void A_second_installation_that_picks_a_held_name_is_sent_back_to_the_name_screen_and_nothing_happens_under_it()
    {
        using var phones = new Phones(server);
        OnlinePhone holder = phones.Join("NORA");
        OnlinePhone bob = phones.Join("NORB");
        phones.Until(() => holder.Logged("Subscribed to: lobbychat") && bob.Logged("Subscribed to: lobbychat"), "both in the lobby chat");

        OnlinePhone other = phones.Start("NORA", installationKey: s_OtherInstallation);
        other.ConfirmName("nora");
        phones.Until(() => other.Text("LoginResponseText") == QuorveLoginManager.NameHeldByAnother, "the refusal on the name screen");
        // The refusal is already on screen; four more seconds of game time give a late retry, chat
        // connection or scene change the chance to show itself before the checks below.
        phones.Step(4);

        Assert.True(other.IsShown("MainScreen"), "the name screen is shown");
        Assert.False(other.IsShown("CommonScreen"), "the game choice is not shown");
        Assert.Equal(ClientState.Disconnected, other.Client.State);
        Assert.DoesNotContain("chat client connected", other.Log);
        Assert.Equal(20, other.Balance);
        Assert.Equal(QuorveLoginManager.NameHeldByAnother, other.Text("LoginResponseText"));

        // Nothing was taken from the holder: its connections stand and its chat goes on.
        Assert.True(holder.Client.InLobby);
        Assert.Equal(ChatState.ConnectedToFrontEnd, holder.Lobby.chatClient!.State);
        holder.Say("still me");
        phones.Until(() => bob.ChatLines().Contains("NORA: still me"), "the holder's message");

        // Another name goes through at once; the refused one stays in the field, to be changed.
        Assert.Equal("NORA", other.Get<TextInput>("NameInput").text);
        other.Get<TextInput>("NameInput").text = "";
        other.ConfirmName("NORAH");
        phones.Until(() => other.Client.InLobby && other.Logged("Subscribed to: lobbychat"), "the second installation under its own name");
        Assert.Equal("NORAH", other.Client.UserId);
        // Compares the whole list, so a line or notice under the refused name would fail here as
        // well as a lost message from the holder.
        Assert.Equal(["NORA: still me"], bob.ChatLines());
    }

    [Fact]
    public void The_holder_is_its_name_in_the_lobby_chat_and_at_a_table_at_once()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("HOLA");
        OnlinePhone bob = phones.Join("HOLB");
        phones.Until(() => ann.Logged("Subscribed to: lobbychat"), "the lobby chat");

        ann.JoinPrivateTable("NAMEPAIR", 2);
        phones.Until(() => ann.Client.InRoom, "ann at the table");
        bob.JoinPrivateTable("NAMEPAIR");
        // Frames of 0 keep game time still while both sit down, so the start of the game cannot
        // overtake the checks.
        phones.Until(() => ann.Client.CurrentRoom?.PlayerCount == 2 && bob.Client.InRoom, "both at the table", Phones.Hold);

        // Sorted, because the order in which the players are listed is not what is tested.
        Assert.Equal(["HOLA", "HOLB"], ann.Client.CurrentRoom!.Players.Select(p => p.UserId).Order());
        Assert.Equal(["HOLA", "HOLB"], bob.Client.CurrentRoom!.Players.Select(p => p.UserId).Order());
        Assert.Equal(ChatState.ConnectedToFrontEnd, ann.Lobby.chatClient!.State);
    }
}
