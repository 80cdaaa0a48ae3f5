/*
 * Builds the menu's waiting overlays and hands them to the relay lobby. Build makes three Ludo
 * rooms through BuildWaitingRoom, which lays out a card and fills it with seats from BuildSeat; a
 * chess banner and one countdown label then go in outside the rooms. The rooms and the banner
 * start inactive, and the lobby holds the references to them. Sort orders fix the stacking: rooms
 * 40, banner 41, countdown 45.
 */
using System.Numerics;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>The menu's waiting rooms: one for each table size and chess, with their seats and the countdown line they share.</summary>
internal static class MenuWaitingRooms
{
    /// <summary>The four waiting rooms over the menu, and the countdown line they share.</summary>
    public static void Build(Scene scene, Vector2 canvas, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        lobby.twoPlayersWaitingRoom = BuildWaitingRoom(scene, canvas, "TwoPlayersWaitingRoom", "Ludo · 2 seats", 2, 2, lobby, sound);
        lobby.fourPlayersWaitingRoom = BuildWaitingRoom(scene, canvas, "FourPlayersWaitingRoom", "Ludo · 4 seats", 4, 2, lobby, sound);
        lobby.sixPlayersWaitingRoom = BuildWaitingRoom(scene, canvas, "SixPlayersWaitingRoom", "Ludo · 6 seats", 6, 3, lobby, sound);

        // Chess shares the two-seat room; its banner covers that room's title.
        Panel chess = Ui.Panel(scene, null, "ChessWaitingRoom", new RectF(30, 200, 480, 70), Theme.Card, 26);
        chess.GameObject.SortOrder = 41;
        Ui.Label(scene, chess.GameObject, "ChessWaitingTitle", new RectF(0, 12, 480, 50), "Chess · waiting for an opponent", 28, Theme.Gold);
        chess.GameObject.SetActive(false);
        lobby.waitingRoom = chess.GameObject;

        // The lobby gets no reference to this label here, so its name must stay the constant from
        // RelayConnect. It fills y 640 to 690, between the seat grid's lowest edge at 200 + 100 +
        // 330 = 630 and the Leave button at 700.
        Label timer = Ui.Label(scene, null, RelayConnect.StartingTimerName, new RectF(30, 640, 480, 50), "", 34, Theme.Gold);
        timer.GameObject.SortOrder = 45;
    }

    private static GameObject BuildWaitingRoom(Scene scene, Vector2 canvas, string name, string title, int seats, int columns, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        Panel shade = Ui.Panel(scene, null, name, new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true);
        GameObject room = shade.GameObject;
        room.SortOrder = 40;
        room.AddComponent<OnEnableTween>();
        GameObject card = Ui.Panel(scene, room, name + "Card", new RectF(30, 200, 480, 580), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, name + "Title", new RectF(0, 18, 480, 44), title, 30, Theme.Text);
        Ui.Label(scene, card, name + "Hint", new RectF(0, 60, 480, 28), "Waiting for players…", 19, Theme.Muted);

        // Rounds up so that a part-filled last row still counts: 6 seats in 3 columns give (6 + 2)
        // / 3 = 2.
        int rows = (seats + columns - 1) / columns;
        float cellWidth = 440f / columns;
        // Rows share 330 units but stop at 170 each: two rows get 165, a single row gets 170.
        float cellHeight = Math.Min(170f, 330f / rows);
        for (int i = 0; i < seats; i++)
        {
            float x = 20 + ((i % columns) * cellWidth);
            float y = 100 + ((i / columns) * cellHeight);
            BuildSeat(scene, card, PlayerLoaded.SlotNames[i], new RectF(x, y, cellWidth, cellHeight));
        }

        Ui.Button(scene, card, name + "LeaveButton", new RectF(120, 500, 240, 60), "Leave", Theme.Quiet, Theme.Text, lobby.LeaveRoom, sound, 24);
        room.SetActive(false);
        return room;
    }

    private static void BuildSeat(Scene scene, GameObject card, string name, RectF cell)
    {
        GameObject seat = Ui.Object(scene, card, name, cell);
        PlayerLoaded loaded = seat.AddComponent<PlayerLoaded>();
        // The largest square that leaves 30 units of width and 44 of height free, the latter for
        // the name below: a 220 by 165 cell gives 121.
        float picture = Math.Min(cell.Width - 30, cell.Height - 44);
        var pictureRect = new RectF((cell.Width - picture) / 2, 4, picture, picture);

        Image ring = Ui.Image(scene, seat, "Reeling", pictureRect, Theme.Gold);
        ring.fillMethod = FillMethod.Radial;
        ring.ringWidth = 6;
        ring.GameObject.AddComponent<Reeling>().arc = ring;
        loaded.reeling = ring.GameObject;

        // A sibling of the ring, not its child, so PlayerLoaded can show either one without the
        // other.
        GameObject info = Ui.Object(scene, seat, "PlayerInfo", new RectF(0, 0, cell.Width, cell.Height));
        Ui.Image(scene, info, "PlayerAvatarBack", pictureRect, Theme.CardEdge, ellipse: true);
        loaded.playerAvatar = Ui.Image(scene, info, "PlayerAvatar", new RectF(pictureRect.X + 4, 8, picture - 8, picture - 8), Rgba.White);
        loaded.playerName = Ui.Label(scene, info, "PlayerName", new RectF(0, picture + 8, cell.Width, 30), "", 20, Theme.Text);
        loaded.playerInfo = info;
    }
}
