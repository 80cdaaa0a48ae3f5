/*
 * Builds an online Ludo table from a TableVariant and a TableLayout, creating the objects and
 * storing them in the fields of the table and the game manager. Build makes the seats first, as a
 * dictionary of SeatParts keyed by seat position; the dice, chat and manager wiring all read it.
 * Position 0 is the local player, and the other positions go into arrays at position - 1. Pieces
 * come after the board they are children of, and get their table once they all exist. Overlays are
 * layered by SortOrder, with the loading screen at 200 as the reference point.
 */
using System.Numerics;
using Mervane;
using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// The online Ludo table scenes, one builder for every size: the board with its capture squares (and
/// home areas where a piece reaching home counts), a seat panel per seat position with avatar, name,
/// dice and countdown ring, the table on "RelayRoom", the game manager, the networked player
/// template, the dealer line, the status console, the loading screen and the result panels. The
/// strip under the dealer line and a corner of each seat panel stay free for the table chat, the
/// microphone and the mute buttons.
/// </summary>
public static class LudoTableScene
{
    public const string DealerName = "DealerMessages";
    public const string ConsoleName = "RoomConsole";

    /// <summary>
    /// Seats has to be 2, 4 or 6. The layout and the manager test for 6, while the table, player
    /// and piece switches send any number but 2 and 4 to the 6-seat types, so another size would
    /// mix the two kinds.
    /// </summary>
    public static void Build(Scene scene, TableVariant variant)
    {
        Runtime runtime = scene.Runtime;
        TableLayout layout = variant.Seats == 6 ? TableLayout.Star : TableLayout.Cross;
        // Face n sits at index n - 1: "ludo/dice/1" is faces[0]. The seats, the table and the
        // manager share this one array.
        Sprite[] faces = [.. Enumerable.Range(1, 6).Select(n => runtime.Resources.LoadSprite("ludo/dice/" + n)!)];
        RegisterNetworkPlayer(runtime, variant);

        Ui.Panel(scene, null, "Background", new RectF(0, 0, 540, 960), Theme.Background);
        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);
        OrientationManager orientation = scene.Create("OrientationManager").AddComponent<OrientationManager>();
        orientation.isPortrait = true;

        GameObject managerObject = scene.Create("GameManager");
        // Tables of 2 and 4 share a manager. The variable has the interface type, so the seat
        // wiring further down needs a type test.
        ILudoGameManager manager = variant.Seats == 6 ? managerObject.AddComponent<LudoSixGameManager>() : managerObject.AddComponent<LudoGameManager>();
        GameObject tableObject = scene.Create("RelayRoom");
        LudoRelayTable table = variant.Seats switch
        {
            2 => tableObject.AddComponent<LudoRelayRoom>(),
            4 => tableObject.AddComponent<LudoFourRelayRoom>(),
            _ => tableObject.AddComponent<LudoSixRelayRoom>(),
        };
        table.gameManager = manager;
        table.numberedSprites = faces;
        table.connectedPlayersHolder = scene.Create("ConnectedPlayersHolder");

        BuildTopBar(scene, variant, table, orientation, sound);

        // A table of 2 uses positions 0 and 2 of the four-colour layout, so positions may have
        // gaps. Code that goes through the seats should loop over these keys and not count up to
        // Seats.
        int[] positions = variant.Seats == 2 ? [0, 2] : [.. Enumerable.Range(0, variant.Seats)];
        var seats = new Dictionary<int, SeatParts>();
        foreach (int position in positions)
        {
            string colour = variant.ColourAt(position);
            // First letter kept, the rest lowered: a colour "RED" gives "RedSeat".
            string name = colour[..1] + colour[1..].ToLowerInvariant() + "Seat";
            seats[position] = TableParts.Seat(scene, name, layout.Seats[position], colour, position == 0 ? "You" : "", faces, layout.Shape);
        }

        WireSeats(table, variant, seats);
        WireLocalDice(scene, table, seats[0], layout.Shape, sound);
        GameObject board = BuildBoard(scene, layout);
        var pieces = new Dictionary<string, GameObject[]>();
        foreach (int position in positions)
        {
            string colour = variant.ColourAt(position);
            // Serials 1 to 4 land at indexes 0 to 3. The pieces of position 0 are the ones that
            // take taps.
            pieces[colour] = [.. Enumerable.Range(1, 4).Select(serial => Piece(scene, board, layout, variant, colour, serial, local: position == 0, sound).GameObject)];
        }

        foreach (GameObject piece in pieces.Values.SelectMany(p => p))
        {
            // Looked up by the base class, so one loop serves the three piece types. A piece needs
            // its table before it is tapped, and the builder methods for pieces are not given it.
            piece.GetComponent<LudoPiece>()!.Table = table;
        }

        // Position 0 must have the colour Red in each variant; otherwise this key is missing and
        // the lookup throws.
        table.localPieces = pieces[LudoColors.Red];
        BuildDealerAndConsole(scene, table, layout.DealerTop);
        BuildChat(scene, table, variant, layout, seats, sound);
        GameObject youWon = TableParts.Result(scene, "YouWonPanel", "You won!", LudoGameManager.PaidText(variant.WinChips), Theme.Gold, orientation.DisconnectAndBack, sound, diceLine: true);
        // Result hands back the panel alone, so its text is found by name: the panel's name plus
        // "Text". Rename the panel without this string and paid becomes null.
        Label? paid = scene.FindIncludingInactive("YouWonPanelText")?.GetComponent<Label>();
        GameObject youLost = TableParts.Result(scene, "YouLostPanel", "You lost", "Another player won this table", Theme.Muted, orientation.DisconnectAndBack, sound, diceLine: true);
        // The won panel's line comes first, then the lost panel's. A name that is not found leaves
        // a null entry.
        table.diceCheckTexts = [.. new[] { "YouWonPanelDice", "YouLostPanelDice" }.Select(n => scene.FindIncludingInactive(n)?.GetComponent<Label>())];
        Sprite[] shown = faces;
        // The result panels and seat displays go to managers built on LudoSeatsManager; the
        // interface does not offer these fields.
        if (manager is LudoSeatsManager seated)
        {
            (seated.numberedSprites, seated.youWon, seated.youLost, seated.winPaymentText) = (shown, youWon, youLost, paid);
            WireSeats(seated, seats, pieces, variant);
        }

        table.loadingScreen = BuildLoadingScreen(scene);
        TableParts.ConnectionNotice(scene);
    }

    private static GameObject BuildBoard(Scene scene, TableLayout layout)
    {
        // The cloth under the board shows as its rim, in the colour the master picks for the room; a
        // dim base keeps a bright pick from shouting over the board.
        RectF rim = layout.Board;
        // The rim shows above and below the board, not at its sides: a ClothRim of 6 would start
        // the cloth 6 higher and make it 12 taller, at the same width.
        Image clothImage = Ui.Image(scene, null, "TableCloth", new RectF(rim.X, rim.Y - layout.ClothRim, rim.Width, rim.Height + (2 * layout.ClothRim)), Rgba.FromHex(0x7A80A0));
        clothImage.cornerRadius = 18;
        GameObject cloth = clothImage.GameObject;
        // A fixed id, so that the cloth has the same view id on every phone and a message about it
        // finds its counterpart.
        cloth.AddComponent<NetworkView>().viewId = OnlineTableScene.ClothViewId;
        cloth.AddComponent<ChangeColor>();
        // The colour shown until another one is set on the material.
        cloth.Material.SetColor(Material.MainColor, Theme.CardEdge);

        GameObject board = Ui.Image(scene, null, "Board", layout.Board, Rgba.White, scene.Runtime.Resources.LoadSprite(layout.Picture)).GameObject;
        for (int i = 0; i < layout.CaptureSquares.Count; i++)
        {
            // The layout gives squares in cells; Cell turns them into the board's own units.
            TableParts.CaptureSquare(scene, board, "Square" + i, layout.CaptureSquares[i] * layout.Cell);
        }

        if (layout.HomeAreas)
        {
            // Goes through the four board colours, seated or not, so a table of 2 with home areas
            // gets all four. The layout must have a path for each of them.
            foreach (string colour in LudoColors.FourBoard)
            {
                // The area is centred on the last square of the colour's path, where a finished
                // piece stops.
                GameObject home = Ui.Object(scene, board, "Home" + colour, TableParts.Around(layout.PathOf(colour)[LudoBoard.LastPosition] * layout.Cell, 10));
                home.AddComponent<Collider2D>().radius = 7;
                home.AddComponent<WinnerDetector>();
            }
        }

        return board;
    }

    /// <summary>Every other seat's die and pieces go to the display of the colour that sits there on this phone.</summary>
    private static void WireSeats(LudoSeatsManager manager, Dictionary<int, SeatParts> seats, Dictionary<string, GameObject[]> pieces, TableVariant variant)
    {
        // Position 0 is skipped: the local die is wired to the table's own fields instead.
        foreach ((int position, SeatParts parts) in seats.Where(s => s.Key > 0))
        {
            // The manager looks seats up by colour, not by position, so the position is translated
            // first.
            SeatDisplay seat = manager.Seat(variant.ColourAt(position));
            (seat.rolledImage, seat.rollingAnimation, seat.goBtn, seat.panel) = (parts.Face, parts.Rolling, parts.GoMarker, parts.Panel);
        }

        foreach (string colour in manager.OtherColours)
        {
            // A colour with nobody seated here gets an empty array, not null. At a table of 2, the
            // colours of positions 1 and 3 have no entry in the dictionary.
            manager.Seat(colour).pieces = pieces.GetValueOrDefault(colour, []);
        }
    }

    /// <summary>The networked player object every phone makes for its player: tag "NETPLAYER", its view, its voice.</summary>
    private static void RegisterNetworkPlayer(Runtime runtime, TableVariant variant)
    {
        string name = variant.NetworkPlayerTemplate;
        // The body does not run now but when a player object is made from the template, with the
        // scene and parent given then. The same name serves as the template's key and the object's
        // name.
        runtime.Multiplayer.RegisterTemplate(name, new Template(name, (scene, parent) =>
        {
            GameObject player = scene.Create(name, parent);
            player.Tag = LudoTableNetworkPlayer.Tag;
            player.AddComponent<NetworkView>();
            // The component just has to be attached, so the result is dropped. The cast in the
            // first arm gives the switch a common type; without it the three classes have none
            // among themselves and this does not compile.
            _ = variant.Seats switch
            {
                2 => (LudoTableNetworkPlayer)player.AddComponent<LudoNetworkPlayer>(),
                4 => player.AddComponent<LudoFourNetworkPlayer>(),
                _ => player.AddComponent<LudoSixNetworkPlayer>(),
            };
            // The owner's voice: its microphone's transmit switch on the local player's object, its
            // playback volume on every other.
            player.AddComponent<VoiceView>();
            return player;
        }));
    }

    private static void BuildTopBar(Scene scene, TableVariant variant, LudoRelayTable table, OrientationManager orientation, ButtonClickSoundPlayer sound)
    {
        Ui.Button(scene, null, "BackButton", new RectF(8, 8, 100, 44), "← Menu", Theme.Quiet, Theme.Text, orientation.DisconnectAndBack, sound, 20);
        // The title's object is kept, not its label, so that the table can hide it when the button
        // in the same place appears.
        table.tableTitle = Ui.Label(scene, null, "TableTitle", new RectF(112, 8, 146, 44), $"Ludo · {variant.Seats} seats", 20, Theme.Text).GameObject;
        // Where the title was: a packed player is offered the way back there.
        Button packedBack = Ui.Button(scene, null, "PackedBackButton", new RectF(112, 8, 146, 44), "Back to menu", Theme.Gold, Theme.DarkText, orientation.DisconnectAndBack, sound, 18);
        // Above the loading screen (200) and the dealer line (210), so it can be tapped over
        // either.
        packedBack.GameObject.SortOrder = 215;
        packedBack.GameObject.SetActive(false);
        table.packedBackButton = packedBack.GameObject;
        Ui.Button(scene, null, "RulesButton", new RectF(262, 8, 72, 44), "Rules", Theme.Quiet, Theme.Text, () => RulesPage.Open(scene), sound, 18);
        // The pill shows the stored balance itself; the table's "balance" property is what others read.
        TableParts.ChipPill(scene, new RectF(338, 12, 108, 36));
        Ui.Button(scene, null, "ConsoleButton", new RectF(450, 8, 82, 44), "Info", Theme.Quiet, Theme.Text, () =>
        {
            // Looked up at each tap, because the console is built after this bar. It starts
            // hidden, hence the search that includes inactive objects.
            GameObject? console = scene.FindIncludingInactive(ConsoleName);
            console?.SetActive(!console.ActiveSelf);
        }, sound, 20);
        // The page that the Rules button above opens.
        RulesPage.Build(scene, sound);
    }

    private static void WireSeats(LudoRelayTable table, TableVariant variant, Dictionary<int, SeatParts> seats)
    {
        // The arrays are sized by position, not by opponents. At a table of 2 the one opponent
        // sits at position 2 and fills slot 1, slot 0 stays null, and OtherPositions has to be at
        // least 2. Readers of these arrays must expect null entries.
        int others = variant.OtherPositions;
        table.otherSeats = new GameObject?[others];
        table.seatTimeOuts = new Image?[others];
        table.seatAvatars = new Image?[others];
        table.seatNames = new Label?[others];
        table.seatDice = new Image?[others];
        foreach ((int position, SeatParts parts) in seats)
        {
            if (position == 0)
            {
                // The local seat has single fields instead of an array slot, and its panel stays
                // visible from the start.
                table.localTimeOutImage = parts.Ring;
                table.redAvatar = parts.Avatar;
                table.localNameText = parts.Title;
                table.rolledNumberImage = parts.Face;
                table.localRollingAnimation = parts.Rolling;
                continue;
            }

            table.otherSeats[position - 1] = parts.Panel;
            table.seatTimeOuts[position - 1] = parts.Ring;
            table.seatAvatars[position - 1] = parts.Avatar;
            table.seatNames[position - 1] = parts.Title;
            table.seatDice[position - 1] = parts.Face;
            // Hidden until the round places a player there.
            parts.Panel.SetActive(false);
        }
    }

    /// <summary>The local seat's die is the roll button; a gold frame shows while a roll is due.</summary>
    private static void WireLocalDice(Scene scene, LudoRelayTable table, SeatParts red, SeatShape shape, ButtonClickSoundPlayer sound)
    {
        var at = new RectF(shape.DiceAt.X, shape.DiceAt.Y, shape.DiceSize, shape.DiceSize);
        // A clear button laid over the die's picture, so the face below stays visible while the
        // tap goes to DiceRoll. DiceAt is relative to the seat's panel, which is the parent here.
        Button dice = Ui.Button(scene, red.Panel, "LocalDiceButton", at, "", Rgba.Clear, Theme.DarkText, table.DiceRoll, sound);
        // A child of the button and as large as it, so it frames the die exactly. It starts
        // hidden, and the table gets the object to switch on and off.
        GameObject go = Ui.Object(scene, dice.GameObject, "LocalGoHint", new RectF(0, 0, at.Width, at.Height));
        Panel glow = go.AddComponent<Panel>();
        glow.color = Theme.Gold.WithAlpha(60);
        glow.cornerRadius = 16;
        glow.outlineColor = Theme.Gold;
        glow.outlineWidth = 3;
        go.SetActive(false);
        table.localGoBtn = go;
        // Left of the die and level with its lower edge: 26 wide from 30 to the left leaves a gap
        // of 4.
        table.localRolledNumberTxt = Ui.Label(scene, red.Panel, "LocalRolledNumberText", new RectF(shape.DiceAt.X - 30, shape.DiceAt.Y + shape.DiceSize - 24, 26, 24), "", 16, Theme.Muted, TextAlign.Right);
    }

    private static LudoPiece Piece(Scene scene, GameObject board, TableLayout layout, TableVariant variant, string colour, int serial, bool local, ButtonClickSoundPlayer sound)
    {
        // The place in the base where this serial starts; the path is that of its colour, and both
        // are in the layout's cells, with Cell handed on for the conversion.
        Vector2 basePlace = layout.BasePlace(colour, serial);
        IReadOnlyList<Vector2> path = layout.PathOf(colour);
        LudoPiece piece = variant.Seats switch
        {
            2 => TableParts.Piece<PieceScript>(scene, board, colour, serial, basePlace, path, layout.Cell),
            4 => TableParts.Piece<LudoFourPieceScript>(scene, board, colour, serial, basePlace, path, layout.Cell),
            // The 6-seat piece hops on its third child, over a shadow.
            _ => TableParts.Piece<LudoSixPieceScript>(scene, board, colour, serial, basePlace, path, layout.Cell, underlays: 1),
        };
        WirePiece(piece, local, sound);
        return piece;
    }

    private static void WirePiece(LudoPiece piece, bool local, ButtonClickSoundPlayer sound)
    {
        // Needs a Button on the piece's own object; TableParts.Piece has to supply it.
        Button button = piece.GetComponent<Button>()!;
        if (local)
        {
            // The click sound is added by hand, since this button is not made by Ui.Button, which
            // takes the sound itself.
            button.AddListener(sound.PlayButtonSound);
            button.AddListener(piece.MoveLocalPiece);
        }
        else
        {
            // Other seats' pieces move only by their phones' messages.
            button.raycastTarget = false;
        }
    }

    private static void BuildDealerAndConsole(Scene scene, LudoRelayTable table, float top)
    {
        Label dealer = Ui.Label(scene, null, DealerName, new RectF(10, top, 520, 32), "", 20, Theme.Text, wrap: true);
        // Above the loading screen, where the start countdown is read.
        dealer.GameObject.SortOrder = 210;
        // The table writes its messages through this field; the label is empty until then.
        table.dealerMessages = dealer;

        Panel console = Ui.Panel(scene, null, ConsoleName, new RectF(20, 60, 500, 240), Theme.Card.WithAlpha(235), 18);
        console.outlineColor = Theme.CardEdge;
        console.outlineWidth = 2;
        // Over the board but under the loading screen (200), which covers it while that is up.
        console.GameObject.SortOrder = 150;
        table.roomConsoleTxt = Ui.Label(scene, console.GameObject, "RoomConsoleText", new RectF(16, 12, 468, 216), "", 16, Theme.Muted, TextAlign.Left, wrap: true);
        console.GameObject.SetActive(false);
    }

    /// <summary>
    /// The chat strip under the dealer line (input, send, microphone), a message bubble at every seat
    /// (below the seats above the board, above those below it), and a mute button in each other seat.
    /// </summary>
    private static void BuildChat(Scene scene, LudoRelayTable table, TableVariant variant, TableLayout layout, Dictionary<int, SeatParts> seats, ButtonClickSoundPlayer sound)
    {
        // The dealer line is 32 high, so 36 leaves a gap of 4 below it. The strip is cut to end at
        // 956 at the latest: a DealerTop of 890 gives a top of 926 and a height of 30. DealerTop
        // has to stay under 920 or nothing is left.
        float top = layout.DealerTop + 36;
        float height = Math.Min(44, 956 - top);
        // Above the loading screen, like the dealer line: players talk while the seats fill.
        GameObject inputObject = Ui.Object(scene, null, "TableChatInput", new RectF(10, top, 300, height));
        inputObject.SortOrder = 210;
        TextInput input = inputObject.AddComponent<TextInput>();
        input.fontSize = 18;
        table.chatInput = input;
        // A label of its own and not the input's placeholder text, so the table can reach it and
        // change or hide it.
        table.placeHolderTxt = Ui.Label(scene, inputObject, "TableChatPlaceholder", new RectF(12, 0, 280, height), "Say something…", 17, Theme.Muted, TextAlign.Left);
        // Enter and the Send button make the same call; the submitted text is ignored here, as the
        // table holds the input itself.
        input.AddSubmitListener(_ => table.SendMessageRPC());
        Ui.Button(scene, null, "TableChatSendButton", new RectF(316, top, 84, height), "Send", Theme.Blue, Theme.Text, table.SendMessageRPC, sound, 20).GameObject.SortOrder = 210;
        Button mic = Ui.Button(scene, null, "MicButton", new RectF(406, top, 124, height), LudoRelayTable.MicOffText, Theme.Quiet, Theme.Text, table.ToggleMic, sound, 18);
        mic.GameObject.SortOrder = 210;
        table.micButton = mic;

        int others = variant.OtherPositions;
        // Same slots as the seat arrays: position - 1, with null where no seat exists.
        table.seatMsgBoxes = new GameObject?[others];
        table.seatMsgTexts = new Label?[others];
        table.seatMuteStatus = new Label?[others];
        // One longer than the others because it is indexed by position itself, with the local
        // player at 0.
        table.speakingRings = new GameObject?[others + 1];
        foreach ((int position, SeatParts parts) in seats)
        {
            // The bubbles have no parent, so they are placed on the canvas from the seat's
            // position and not inside its panel.
            RectF seat = new(parts.Panel.Position.X, parts.Panel.Position.Y, parts.Panel.Size.X, parts.Panel.Size.Y);
            // True when the bubble goes above the seat, which is the case for seats that start
            // lower than the board's top edge. A seat at 700 puts its bubble at 660; one at 60
            // that is 100 high puts it at 164.
            bool above = seat.Y > layout.Board.Y;
            string colour = variant.ColourAt(position);
            string name = position == 0 ? "Local" : colour[..1] + colour[1..].ToLowerInvariant();
            // A ring round the avatar while that player's voice is heard.
            RectF avatar = new(parts.Avatar.GameObject.Position.X - 5, parts.Avatar.GameObject.Position.Y - 5, parts.Avatar.GameObject.Size.X + 10, parts.Avatar.GameObject.Size.Y + 10);
            // Added to the seat's panel, 5 wider than the avatar on each side, so it moves and
            // hides with the seat.
            Image speaking = Ui.Image(scene, parts.Panel, name + "Speaking", avatar, Theme.Green);
            speaking.fillMethod = FillMethod.Radial;
            speaking.ringWidth = 4;
            speaking.GameObject.SetActive(false);
            table.speakingRings[position] = speaking.GameObject;
            var bubbleRect = new RectF(seat.X + 8, above ? seat.Y - 40 : seat.Y + seat.Height + 4, seat.Width - 16, 36);
            Panel bubble = Ui.Panel(scene, null, name + "MsgBox", bubbleRect, Theme.Text, 14);
            bubble.outlineColor = LudoColors.Paint(colour);
            bubble.outlineWidth = 3;
            // Over the loading screen (200), under the dealer line and chat strip (210).
            bubble.GameObject.SortOrder = 205;
            Label text = Ui.Label(scene, bubble.GameObject, name + "MsgText", new RectF(8, 0, bubbleRect.Width - 16, 36), "", 18, Theme.DarkText);
            bubble.GameObject.SetActive(false);
            // The local player has separate fields and no mute button, so the rest of the loop is
            // for other seats.
            if (position == 0)
            {
                (table.localMsgBox, table.localMsgText) = (bubble.GameObject, text);
                continue;
            }

            table.seatMsgBoxes[position - 1] = bubble.GameObject;
            table.seatMsgTexts[position - 1] = text;
            int seatPosition = position;
            // The 6-seat panel keeps the button in its upper right corner, 6 from the edge (64
            // less 58); the other panels have a fixed spot for it.
            RectF muteRect = variant.Seats == 6 ? new RectF(seat.Width - 64, 7, 58, 22) : new RectF(94, 78, 66, 28);
            // ToggleMute is given the seat position, not the array slot: the player at position 2
            // sends 2, while the caption to update is in slot 1.
            Button mute = Ui.Button(scene, parts.Panel, name + "MuteButton", muteRect, LudoRelayTable.MuteText, Theme.Quiet, Theme.Text, () => table.ToggleMute(seatPosition), sound, 13);
            table.seatMuteStatus[position - 1] = mute.GetComponent<Label>();
        }
    }

    private static GameObject BuildLoadingScreen(Scene scene)
    {
        // Below the top bar, so the way back to the menu stays in reach while the seats fill.
        Panel loading = Ui.Panel(scene, null, "LoadingScreen", new RectF(0, 56, 540, 904), Theme.Background, blocks: true);
        // The reference for the table's layers: the console (150) is below it; bubbles (205),
        // dealer line and chat (210) and the packed player's button (215) are above.
        loading.GameObject.SortOrder = 200;
        Ui.Label(scene, loading.GameObject, "LoadingTitle", new RectF(0, 324, 540, 80), "Ludo", 64, Theme.Gold);
        // The name is a constant of the table class, so code there can refer to this line without
        // a field for it.
        Ui.Label(scene, loading.GameObject, LudoRelayTable.LoadingTextName, new RectF(40, 414, 460, 80), "Waiting for every player to take a seat…", 24, Theme.Muted, wrap: true);
        return loading.GameObject;
    }
}
