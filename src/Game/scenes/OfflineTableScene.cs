/*
 * Assembles the offline Ludo table in code: Build creates the controllers first, then the visible
 * parts, and stores those parts in the controllers' fields. LudoOfflineRoom takes the local red
 * seat and the list of pieces, LudoGameManager the other three colours and the result panels, and
 * AIController the buttons it presses. Human and computer input both arrive as button presses that
 * call DiceRoll on the table or MoveLocalPiece on a piece. Seat numbers 0 to 3 stand for red,
 * blue, green and yellow throughout, and seat 0 is the local player.
 */
using System.Numerics;
using Mervane;
using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// Scene 3, Ludo against the computer: the board with its capture squares and home areas, sixteen
/// pieces, four seat panels with avatars, dice and countdown rings, the computer opponent, the auto
/// switch, the loading screen and the result panels.
/// </summary>
public static class OfflineTableScene
{
    public const int Number = 3;
    /// <summary>
    /// Leaves a gap of 10 under the upper seat panels, which end at 76 + 120 = 196. The lower
    /// panels start at 758, so the board has 552 units of height.
    /// </summary>
    public const float BoardTop = 206;
    public const float PieceSize = TableParts.PieceSize;

    public const float PieceSmoothing = TableParts.PieceSmoothing;

    public const float PieceWait = TableParts.PieceWait;

    /// <summary>
    /// The index is the seat number passed to BuildPiece, so the order must match the rings
    /// assigned in Build: seat1TimeOut is blue, seat2TimeOut green and seat3TimeOut yellow.
    /// </summary>
    private static readonly string[] s_SeatColours = [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow];

    public static void Build(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        // Face n sits at index n - 1, so a six is faces[5]. The manager, the table and the seat
        // panels all receive this same array.
        Sprite[] faces = [.. Enumerable.Range(1, 6).Select(n => runtime.Resources.LoadSprite("ludo/dice/" + n)!)];

        Ui.Panel(scene, null, "Background", new RectF(0, 0, 540, 960), Theme.Background);

        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);
        scene.Create("OrientationManager").AddComponent<OrientationManager>().isPortrait = true;
        BackManager back = scene.Create("BackManager").AddComponent<BackManager>();

        LudoGameManager manager = scene.Create("GameManager").AddComponent<LudoGameManager>();
        manager.numberedSprites = faces;
        LudoOfflineRoom table = scene.Create("OfflineRoom").AddComponent<LudoOfflineRoom>();
        table.gameManager = manager;
        table.numberedSprites = faces;
        AIController ai = scene.Create("AIController").AddComponent<AIController>();
        table.computer = ai;
        ai.offlineRoom = table.GameObject;

        // Top bar: back to the menu, and the switch that lets the computer play red.
        Ui.Button(scene, null, "BackButton", new RectF(12, 12, 120, 46), "← Menu", Theme.Quiet, Theme.Text, back.OnClickGoBack, sound, 22);
        Ui.Label(scene, null, "TableTitle", new RectF(136, 12, 100, 46), "Ludo", 30, Theme.Text);
        Ui.Button(scene, null, "RulesButton", new RectF(244, 12, 96, 46), "Rules", Theme.Quiet, Theme.Text, () => RulesPage.Open(scene), sound, 20);
        RulesPage.Build(scene, sound);
        Ui.Label(scene, null, "AutoLabel", new RectF(360, 12, 80, 46), "Auto", 22, Theme.Muted, TextAlign.Right);
        Toggle auto = Ui.Object(scene, null, "AutoToggle", new RectF(448, 15, 80, 40)).AddComponent<Toggle>();
        // Set before the listeners are added, so building the scene neither flips the auto state
        // nor plays a click.
        auto.SetIsOnWithoutNotify(false);
        // The new switch value is dropped and the computer only hears that a flip happened, so its
        // own auto state has to start off, as the switch does.
        auto.AddListener(_ => ai.ToggleLocalAuto());
        auto.AddListener(_ => sound.PlayButtonSound());
        ai.autoToggle = auto;

        // Seat panels: blue and green above the board, red and yellow below it, each by its base.
        SeatParts red = TableParts.Seat(scene, "RedSeat", new RectF(10, 758, 255, 120), LudoColors.Red, "You", faces, SeatShape.Offline);
        SeatParts blue = TableParts.Seat(scene, "BlueSeat", new RectF(10, 76, 255, 120), LudoColors.Blue, "Blue", faces, SeatShape.Offline);
        SeatParts green = TableParts.Seat(scene, "GreenSeat", new RectF(275, 76, 255, 120), LudoColors.Green, "Green", faces, SeatShape.Offline);
        SeatParts yellow = TableParts.Seat(scene, "YellowSeat", new RectF(275, 758, 255, 120), LudoColors.Yellow, "Yellow", faces, SeatShape.Offline);

        table.localTimeOutImage = red.Ring;
        table.seat1TimeOut = blue.Ring;
        table.seat2TimeOut = green.Ring;
        table.seat3TimeOut = yellow.Ring;
        table.redProfilePic = red.Avatar;
        table.blueProfilePic = blue.Avatar;
        table.greenProfilePic = green.Avatar;
        table.yellowProfilePic = yellow.Avatar;
        table.rolledNumberImage = red.Face;
        table.localRollingAnimation = red.Rolling;
        // Red is left out because its face, rolling animation and ring went straight to the table
        // above, and its go hint is built separately below. The other three are reached by colour
        // through the manager.
        foreach ((string colour, SeatParts parts) in new[] { (LudoColors.Blue, blue), (LudoColors.Green, green), (LudoColors.Yellow, yellow) })
        {
            SeatDisplay seat = manager.Seat(colour);
            (seat.rolledImage, seat.rollingAnimation, seat.goBtn, seat.panel) = (parts.Face, parts.Rolling, parts.GoMarker, parts.Panel);
        }

        // The local dice: the red seat's die is the button.
        Button dice = Ui.Button(scene, red.Panel, "LocalDiceButton", new RectF(160, 16, 86, 88), "", Rgba.Clear, Theme.DarkText, table.DiceRoll, sound);
        GameObject go = Ui.Object(scene, dice.GameObject, "LocalGoHint", new RectF(0, 0, 86, 88));
        Panel goGlow = go.AddComponent<Panel>();
        goGlow.color = Theme.Gold.WithAlpha(60);
        goGlow.cornerRadius = 18;
        goGlow.outlineColor = Theme.Gold;
        goGlow.outlineWidth = 3;
        table.localGoBtn = go;
        table.localRolledNumberTxt = Ui.Label(scene, red.Panel, "LocalRolledNumberText", new RectF(96, 78, 60, 30), "", 18, Theme.Muted, TextAlign.Left);

        // Computer dice: buttons that only the computer presses, one per seat.
        GameObject computerDice = Ui.Object(scene, null, "ComputerDice", new RectF(0, 0, 0, 0));
        // The array index is the seat, and seat 0 is included so that the computer can also roll
        // for red while auto is on. Each lambda captures its own seat value, so button 2 calls
        // DiceRoll(2). The buttons have no size and take no raycasts, which keeps the player's
        // taps off them.
        ai.computerDices = [.. Enumerable.Range(0, 4).Select(seat =>
        {
            Button b = Ui.Button(scene, computerDice, "ComputerDice" + seat, new RectF(0, 0, 0, 0), "", Rgba.Clear, Rgba.Clear, () => table.DiceRoll(seat), null);
            b.raycastTarget = false;
            return b;
        })];

        GameObject board = TableParts.CrossBoard(scene, BoardTop, homeAreas: true);
        var pieces = new Dictionary<string, List<OfflinePieceScript>>();
        for (int seat = 0; seat < 4; seat++)
        {
            string colour = s_SeatColours[seat];
            // Serials run from 1 to 4 but list positions from 0, so pieces[colour][0] holds serial
            // 1. The lists handed out below keep this order.
            pieces[colour] = [.. Enumerable.Range(1, 4).Select(serial => BuildPiece(scene, board, colour, serial, seat, sound))];
        }

        foreach (OfflinePieceScript piece in pieces.Values.SelectMany(p => p))
        {
            piece.Table = table;
        }

        table.allPieces = [.. pieces.Values.SelectMany(p => p)];
        table.localPieces = [.. pieces[LudoColors.Red].Select(p => p.GameObject)];
        // Each colour the manager returns must be a key in pieces, or the lookup throws.
        foreach (string colour in manager.OtherColours)
        {
            manager.Seat(colour).pieces = [.. pieces[colour].Select(p => p.GameObject)];
        }
        // Red's buttons are handed over as well, since the computer moves red when auto is on.
        ai.redPieces = [.. pieces[LudoColors.Red].Select(p => p.GetComponent<Button>()!)];
        ai.bluePieces = [.. pieces[LudoColors.Blue].Select(p => p.GetComponent<Button>()!)];
        ai.greenPieces = [.. pieces[LudoColors.Green].Select(p => p.GetComponent<Button>()!)];
        ai.yellowPieces = [.. pieces[LudoColors.Yellow].Select(p => p.GetComponent<Button>()!)];

        TurnBanner banner = Ui.Object(scene, null, "TurnBanner", new RectF(0, 890, 540, 50)).AddComponent<TurnBanner>();
        banner.table = table;
        banner.label = Ui.Label(scene, banner.GameObject, "TurnBannerText", new RectF(0, 0, 540, 50), "", 24, Theme.Text);
        table.autoPlayNotice = BuildNotice(scene, "AutoPlayNotice", new RectF(50, 885, 440, 60));

        manager.youWon = TableParts.Result(scene, "YouWonPanel", "You won!", "+20 chips are in your balance", Theme.Gold, back.OnClickGoBack, sound);
        // Looked up by name, so it must follow the Result call and match that panel's name plus
        // "Text". The search has to include inactive objects in case the panel is hidden. If
        // nothing is found, the field is simply null.
        manager.winPaymentText = scene.FindIncludingInactive("YouWonPanelText")?.GetComponent<Label>();
        manager.youLost = TableParts.Result(scene, "YouLostPanel", "You lost", "Another colour brought all four pieces home first", Theme.Muted, back.OnClickGoBack, sound);

        Panel loading = Ui.Panel(scene, null, "LoadingScreen", new RectF(0, 0, 540, 960), Theme.Background, blocks: true);
        // Above the notice at 50, so the cover hides the whole table. It is left active here and
        // passed to the computer controller, which holds the reference needed to take it away.
        loading.GameObject.SortOrder = 200;
        Ui.Label(scene, loading.GameObject, "LoadingTitle", new RectF(0, 380, 540, 80), "Ludo", 64, Theme.Gold);
        Ui.Label(scene, loading.GameObject, "LoadingText", new RectF(0, 470, 540, 40), "Setting up the board…", 24, Theme.Muted);
        ai.loadingScreen = loading.GameObject;
    }

    /// <summary>
    /// Places one piece at its colour's base and wires its press. Seat 0 answers the player's tap
    /// with a click sound, and the other seats move silently with their seat number.
    /// </summary>
    private static OfflinePieceScript BuildPiece(Scene scene, GameObject board, string colour, int serial, int seat, ButtonClickSoundPlayer sound)
    {
        OfflinePieceScript piece = TableParts.Piece<OfflinePieceScript>(scene, board, colour, serial, LudoBoard.BasePlace(colour, serial), LudoBoard.PathOf(colour), LudoArt.Cell);
        Button button = piece.GetComponent<Button>()!;
        if (seat == 0)
        {
            button.AddListener(sound.PlayButtonSound);
            button.AddListener(piece.MoveLocalPiece);
        }
        else
        {
            // The computer's pieces are pressed by the computer only.
            button.raycastTarget = false;
            // Captures this method's own seat parameter. A lambda written inside Build's for loop
            // would share the loop variable, and each piece would then pass 4 once the loop had
            // ended.
            button.AddListener(() => piece.MoveLocalPiece(seat));
        }

        return piece;
    }

    /// <summary>A card over the turn banner, in the table's gold, that pops up and hides itself.</summary>
    private static TableNotice BuildNotice(Scene scene, string name, RectF rect)
    {
        Panel card = Ui.Panel(scene, null, name, rect, Theme.Card, rect.Height / 2);
        card.outlineColor = Theme.Gold;
        card.outlineWidth = 3;
        GameObject notice = card.GameObject;
        notice.SortOrder = 50;
        notice.AddComponent<OnEnableTween>();
        TableNotice shown = notice.AddComponent<TableNotice>();
        shown.label = Ui.Label(scene, notice, name + "Text", new RectF(0, 0, rect.Width, rect.Height), "", 24, Theme.Gold);
        // Hidden only once the label is in place, so the notice is complete the first time it is
        // shown.
        notice.SetActive(false);
        return shown;
    }
}
