/*
 * Follows two phones from the chess button through the waiting room and countdown into a started
 * game. The first phone waits alone, the second fills the room and sets off the countdown, and
 * both then change scene and meet again in another room. The order matters, because each wait
 * confirms one stage before the next is checked.
 */
using Mervane;
using Quorve.Game.Scenes;

namespace Quorve.Online.Tests;

public sealed class ChessMatchTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    [Fact]
    public void Two_phones_meet_count_down_and_land_in_the_chess_scene_for_free()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        OnlinePhone bob = phones.Join("BOB");
        // Recording starts before either phone searches, so no countdown text can be missed.
        IReadOnlyDictionary<OnlinePhone, List<string>> timer = phones.Record(RelayConnect.StartingTimerName);

        ann.Click("FindChessButton");
        phones.Until(() => ann.Client.InRoom, "ANN's chess room", Phones.Hold);
        Assert.True(ann.IsShown("ChessWaitingRoom"));
        Assert.True(ann.IsShown("TwoPlayersWaitingRoom"));
        // A dash stands for the empty second seat.
        Assert.Equal("ANN,-", ann.Seated(2));

        bob.Click("FindChessButton");
        phones.Until(() => phones.All(p => p.Text(RelayConnect.StartingTimerName) == "Starting in 3"), "the countdown on both phones", Phones.Hold);
        string lobbyRoom = ann.Client.CurrentRoom!.Name;
        Assert.StartsWith("ROOM", lobbyRoom, StringComparison.Ordinal);
        // Each phone shows its own player in the first seat.
        Assert.Equal("ANN,BOB", ann.Seated(2));
        Assert.Equal("BOB,ANN", bob.Seated(2));
        Assert.True(bob.IsShown("ChessWaitingRoom"));

        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.ChessNumber), "both phones in the chess scene", Phones.Fast);

        // The board's scene leaves the lobby's room, and the pair meets again in a room named after it.
        phones.Until(() => phones.All(p => Chess.ChessGame.State(p) == Brakkon.GameManager.State.WaitingForFirstMove), "the game started on both phones");
        Assert.Equal(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        // For a lobby room called ROOM7 the new name would begin with "cROOM7-".
        Assert.StartsWith("c" + lobbyRoom + "-", ann.Client.CurrentRoom.Name, StringComparison.Ordinal);
        foreach (OnlinePhone phone in phones)
        {
            // Blank texts are dropped first; the rest must be the three steps, once each and in
            // order.
            Assert.Equal(["Starting in 3", "Starting in 2", "Starting in 1"], timer[phone].Where(t => t.Length > 0));
            Assert.False(phone.Client.CurrentRoom!.IsOpen);
            Assert.Equal(20, phone.Balance);
        }

        // The lobby room's master loaded the scene for both.
        Assert.Single(phones, p => p.Log.Contains("Load chess scene here"));
    }
}
