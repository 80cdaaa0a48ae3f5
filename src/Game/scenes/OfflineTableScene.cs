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
    public const float BoardTop = 206;
    public const float PieceSize = 30;

    /// <summary>Hops take about a fifth of a second at this approach rate, on a board of 36-pixel cells.</summary>
    public const float PieceSmoothing = 12f;

    public const float PieceWait = 0.5f;

    private static readonly string[] s_SeatColours = [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow];

    public static void Build(Scene scene)
    {
        Runtime runtime = scene.Runtime;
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
        ai.offlineRoom = table.GameObject;

        // Top bar: back to the menu, and the switch that lets the computer play red.
        Ui.Button(scene, null, "BackButton", new RectF(12, 12, 120, 46), "← Menu", Theme.Quiet, Theme.Text, back.OnClickGoBack, sound, 22);
        Ui.Label(scene, null, "TableTitle", new RectF(140, 12, 260, 46), "Ludo", 30, Theme.Text);
        Ui.Label(scene, null, "AutoLabel", new RectF(360, 12, 80, 46), "Auto", 22, Theme.Muted, TextAlign.Right);
        Toggle auto = Ui.Object(scene, null, "AutoToggle", new RectF(448, 15, 80, 40)).AddComponent<Toggle>();
        auto.SetIsOnWithoutNotify(false);
        auto.AddListener(_ => ai.ToggleLocalAuto());
        auto.AddListener(_ => sound.PlayButtonSound());
        ai.autoToggle = auto;

        // Seat panels: blue and green above the board, red and yellow below it, each by its base.
        SeatParts red = BuildSeat(scene, "RedSeat", new RectF(10, 758, 255, 120), LudoColors.Red, "You", faces);
        SeatParts blue = BuildSeat(scene, "BlueSeat", new RectF(10, 76, 255, 120), LudoColors.Blue, "Blue", faces);
        SeatParts green = BuildSeat(scene, "GreenSeat", new RectF(275, 76, 255, 120), LudoColors.Green, "Green", faces);
        SeatParts yellow = BuildSeat(scene, "YellowSeat", new RectF(275, 758, 255, 120), LudoColors.Yellow, "Yellow", faces);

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
        manager.blueRolledImage = blue.Face;
        manager.greenRolledImage = green.Face;
        manager.yellowRolledImage = yellow.Face;
        manager.blueRollingAnimation = blue.Rolling;
        manager.greenRollingAnimation = green.Rolling;
        manager.yellowRollingAnimation = yellow.Rolling;
        manager.blueGoBtn = blue.GoMarker;
        manager.greenGoBtn = green.GoMarker;
        manager.yellowGoBtn = yellow.GoMarker;
        manager.bluePanel = blue.Panel;
        manager.yellowPanel = yellow.Panel;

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
        ai.computerDices = [.. Enumerable.Range(0, 4).Select(seat =>
        {
            Button b = Ui.Button(scene, computerDice, "ComputerDice" + seat, new RectF(0, 0, 0, 0), "", Rgba.Clear, Rgba.Clear, () => table.DiceRoll(seat), null);
            b.raycastTarget = false;
            return b;
        })];

        GameObject board = BuildBoard(scene, runtime);
        var pieces = new Dictionary<string, List<OfflinePieceScript>>();
        for (int seat = 0; seat < 4; seat++)
        {
            string colour = s_SeatColours[seat];
            pieces[colour] = [.. Enumerable.Range(1, 4).Select(serial => BuildPiece(scene, runtime, board, colour, serial, seat, sound))];
        }

        table.allPieces = [.. pieces.Values.SelectMany(p => p)];
        table.localPieces = [.. pieces[LudoColors.Red].Select(p => p.GameObject)];
        manager.bluePieces = [.. pieces[LudoColors.Blue].Select(p => p.GameObject)];
        manager.greenPieces = [.. pieces[LudoColors.Green].Select(p => p.GameObject)];
        manager.yellowPieces = [.. pieces[LudoColors.Yellow].Select(p => p.GameObject)];
        ai.redPieces = [.. pieces[LudoColors.Red].Select(p => p.GetComponent<Button>()!)];
        ai.bluePieces = [.. pieces[LudoColors.Blue].Select(p => p.GetComponent<Button>()!)];
        ai.greenPieces = [.. pieces[LudoColors.Green].Select(p => p.GetComponent<Button>()!)];
        ai.yellowPieces = [.. pieces[LudoColors.Yellow].Select(p => p.GetComponent<Button>()!)];

        TurnBanner banner = Ui.Object(scene, null, "TurnBanner", new RectF(0, 890, 540, 50)).AddComponent<TurnBanner>();
        banner.table = table;
        banner.label = Ui.Label(scene, banner.GameObject, "TurnBannerText", new RectF(0, 0, 540, 50), "", 24, Theme.Text);
        table.autoPlayNotice = BuildNotice(scene, "AutoPlayNotice", new RectF(50, 885, 440, 60));

        manager.youWon = BuildResult(scene, "YouWonPanel", "You won!", "+20 chips are in your balance", Theme.Gold, back, sound);
        manager.winPaymentText = scene.FindIncludingInactive("YouWonPanelText")?.GetComponent<Label>();
        manager.youLost = BuildResult(scene, "YouLostPanel", "You lost", "Another colour brought all four pieces home first", Theme.Muted, back, sound);

        Panel loading = Ui.Panel(scene, null, "LoadingScreen", new RectF(0, 0, 540, 960), Theme.Background, blocks: true);
        loading.GameObject.SortOrder = 200;
        Ui.Label(scene, loading.GameObject, "LoadingTitle", new RectF(0, 380, 540, 80), "Ludo", 64, Theme.Gold);
        Ui.Label(scene, loading.GameObject, "LoadingText", new RectF(0, 470, 540, 40), "Setting up the board…", 24, Theme.Muted);
        ai.loadingScreen = loading.GameObject;
    }

    private sealed record SeatParts(GameObject Panel, Image Avatar, Image Ring, Image Face, GameObject Rolling, GameObject GoMarker);

    private static SeatParts BuildSeat(Scene scene, string name, RectF rect, string colour, string title, Sprite[] faces)
    {
        Rgba paint = LudoColors.Paint(colour);
        Panel panel = Ui.Panel(scene, null, name, rect, Theme.Card, 22);
        panel.outlineColor = paint.WithAlpha(160);
        panel.outlineWidth = 3;
        GameObject seat = panel.GameObject;

        Image ring = Ui.Image(scene, seat, name + "TimeOut", new RectF(8, 12, 96, 96), paint);
        ring.fillMethod = FillMethod.Radial;
        ring.ringWidth = 7;
        ring.GameObject.SetActive(false);
        Image avatar = Ui.Image(scene, seat, name + "Avatar", new RectF(18, 22, 76, 76), Rgba.White);
        Ui.Label(scene, seat, name + "Title", new RectF(104, 14, 60, 30), title, 20, paint, TextAlign.Left);

        Image face = Ui.Image(scene, seat, name + "RolledImage", new RectF(166, 22, 76, 76), Rgba.White, faces[0]);
        // A dimmed die marks a computer seat that has not rolled yet; the local seat has its dice button instead.
        GameObject go = Ui.Object(scene, seat, name + "GoBtn", new RectF(166, 22, 76, 76));
        Panel dim = go.AddComponent<Panel>();
        dim.color = Theme.Card.WithAlpha(170);
        dim.cornerRadius = 16;
        go.SetActive(colour != LudoColors.Red);

        GameObject rolling = Ui.Object(scene, seat, name + "RollingAnimation", new RectF(166, 22, 76, 76));
        Image tumbling = rolling.AddComponent<Image>();
        tumbling.sprite = faces[0];
        DiceSpinner spinner = rolling.AddComponent<DiceSpinner>();
        spinner.face = tumbling;
        spinner.faces = faces;
        rolling.SetActive(false);
        return new SeatParts(seat, avatar, ring, face, rolling, go);
    }

    private static GameObject BuildBoard(Scene scene, Runtime runtime)
    {
        Image art = Ui.Image(scene, null, "Board", new RectF(0, BoardTop, LudoArt.BoardPixels, LudoArt.BoardPixels), Rgba.White, runtime.Resources.LoadSprite("ludo/board"));
        GameObject board = art.GameObject;
        float cell = LudoArt.Cell;

        for (int i = 0; i < LudoBoard.LoopLength; i++)
        {
            if (LudoBoard.SafeLoopSquares.Contains(i))
            {
                continue;
            }

            GameObject square = Ui.Object(scene, board, "Square" + i, Around(LudoBoard.Loop[i] * cell, 10));
            square.AddComponent<Collider2D>().radius = 7;
            square.AddComponent<CollosionDetector>();
        }

        foreach (string colour in LudoColors.FourBoard)
        {
            GameObject home = Ui.Object(scene, board, "Home" + colour, Around(LudoBoard.PathOf(colour)[LudoBoard.LastPosition] * cell, 10));
            home.AddComponent<Collider2D>().radius = 7;
            home.AddComponent<WinnerDetector>();
        }

        return board;
    }

    private static OfflinePieceScript BuildPiece(Scene scene, Runtime runtime, GameObject board, string colour, int serial, int seat, ButtonClickSoundPlayer sound)
    {
        float cell = LudoArt.Cell;
        Vector2 basePlace = LudoBoard.BasePlace(colour, serial);
        GameObject root = Ui.Object(scene, board, $"{colour}Piece{serial}", Around(basePlace * cell, PieceSize));

        // Child 0: the highlight that marks a piece the player may tap. Child 1: the hopping body.
        Image highlight = Ui.Image(scene, root, "Highlight", new RectF(-7, -7, PieceSize + 14, PieceSize + 14), Rgba.White);
        highlight.fillMethod = FillMethod.Radial;
        highlight.ringWidth = 4;
        highlight.GameObject.SetActive(false);
        Image body = Ui.Image(scene, root, "Body", new RectF(0, 0, PieceSize, PieceSize), Rgba.White, runtime.Resources.LoadSprite("ludo/piece/" + colour));
        Animator hop = body.GameObject.AddComponent<Animator>();
        hop.AddState(LudoPiece.HopState, new AnimationClip(0.18f, (o, t) =>
        {
            float lift = MathF.Sin(t * MathF.PI) * 0.28f;
            o.Scale = new Vector2(1 + lift);
        }));

        root.AddComponent<Collider2D>().radius = 7;
        AudioSource step = root.AddComponent<AudioSource>();
        step.clip = runtime.Resources.LoadClip("sounds/step");
        step.volume = 0.6f;

        OfflinePieceScript piece = root.AddComponent<OfflinePieceScript>();
        piece.colorTag = colour;
        piece.thisPieceSerial = serial;
        piece.myBase = basePlace;
        piece.myPath = [.. LudoBoard.PathOf(colour)];
        piece.cellSize = cell;
        piece.smoothing = PieceSmoothing;
        piece.wfs = PieceWait;
        piece.moveHighlight = highlight.GameObject;

        Button button = root.AddComponent<Button>();
        button.color = Rgba.Clear;
        if (seat == 0)
        {
            button.AddListener(sound.PlayButtonSound);
            button.AddListener(piece.MoveLocalPiece);
        }
        else
        {
            // The computer's pieces are pressed by the computer only.
            button.raycastTarget = false;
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
        notice.SetActive(false);
        return shown;
    }

    private static GameObject BuildResult(Scene scene, string name, string title, string text, Rgba accent, BackManager back, ButtonClickSoundPlayer sound)
    {
        Panel shade = Ui.Panel(scene, null, name, new RectF(0, 0, 540, 960), Theme.Shade, blocks: true);
        GameObject panel = shade.GameObject;
        panel.SortOrder = 100;
        panel.AddComponent<OnEnableTween>();
        GameObject card = Ui.Panel(scene, panel, name + "Card", new RectF(40, 290, 460, 380), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, name + "Title", new RectF(0, 34, 460, 70), title, 54, accent);
        Ui.Label(scene, card, name + "Text", new RectF(30, 116, 400, 70), text, 22, Theme.Text, wrap: true);
        Ui.Button(scene, card, name + "MenuButton", new RectF(40, 210, 380, 72), "Back to menu", Theme.Gold, Theme.DarkText, back.OnClickGoBack, sound, 28);
        Ui.Button(scene, card, name + "StayButton", new RectF(40, 294, 380, 60), "Watch the table", Theme.Quiet, Theme.Text, () => panel.SetActive(false), sound, 22);
        panel.SetActive(false);
        return panel;
    }

    private static RectF Around(Vector2 centre, float size) => new(centre.X - (size / 2), centre.Y - (size / 2), size, size);
}
