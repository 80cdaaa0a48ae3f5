using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>The table cloth's colour: the master client picks one and every phone at the table shows it.</summary>
public sealed class TableClothTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static Rgba Cloth(OnlinePhone phone) => phone.Find("TableCloth").Material.GetColor(Material.MainColor);

    [Fact]
    public void Both_phones_of_a_chess_table_show_the_colour_the_master_picked()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        OnlinePhone bob = phones.Join("BOB");
        ann.Click("FindChessButton");
        phones.Until(() => ann.Client.InRoom, "ANN's chess room", Phones.Hold);
        bob.Click("FindChessButton");
        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.ChessNumber), "both phones at the chess table");

        // The board's scene moves to a room of its own, whose master picks again there; that pick reaches
        // the other phone before the game's start, which comes after it in the room's order.
        phones.Until(() => phones.All(p => Chess.ChessGame.State(p) == Brakkon.GameManager.State.WaitingForFirstMove), "the game started on both phones");
        Assert.NotEqual(Theme.CardEdge, Cloth(ann));
        Assert.Equal(Cloth(ann), Cloth(bob));
    }

    [Fact]
    public void A_player_who_comes_to_the_table_later_sees_the_same_colour()
    {
        using var phones = new Phones(server);
        OnlinePhone host = phones.Join("HOST");
        OnlinePhone late = phones.Join("LATE");
        host.Client.AutomaticallySyncScene = true;
        // A phone follows a room's scene only into the game the room's mode names.
        var table = new Dictionary<string, object?> { ["mode"] = Mervane.OnlineMode.Ludo4p };
        Assert.True(host.Client.CreateRoom("CLOTHS", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = table }));
        phones.Until(() => host.Client.InRoom, "HOST's room");
        host.Client.LoadLevel(OnlineTableScene.Ludo4pNumber);
        phones.Until(() => host.SceneNumber == OnlineTableScene.Ludo4pNumber && Cloth(host) != Theme.CardEdge, "HOST's table with its colour", Phones.Hold);

        late.Client.AutomaticallySyncScene = true;
        Assert.True(late.Client.JoinRoom("CLOTHS"));
        phones.Until(() => late.SceneNumber == OnlineTableScene.Ludo4pNumber && Cloth(late) != Theme.CardEdge, "LATE at the table with a colour", Phones.Hold);

        Assert.Equal(Cloth(host), Cloth(late));
    }
}
