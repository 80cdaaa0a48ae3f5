using System.Numerics;
using Brakkon;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// The online chess scene, portrait: the ways back to the menu on top, the opponent with their clock,
/// the board (its view on "ChessboardUI", the shared cloth as its rim), the local player with their
/// clock, the message line, the move list and the game's buttons. "GameManager" carries the match's
/// network identity, the match controller and its room manager.
/// </summary>
public static class ChessScene
{
    /// <summary>The match object's view id: a scene object, the same on both phones.</summary>
    public const int GameManagerViewId = 2;

    /// <summary>
    /// The name of the root that carries the view and spans the canvas; the board itself is that
    /// root's child "Board".
    /// </summary>
    public const string ViewName = "ChessboardUI";

    /// <summary>The board's rectangle on the canvas: 8 squares of 60.</summary>
    public static readonly RectF BoardArea = new(30, 132, 480, 480);

    /// <summary>
    /// The size of the pool of target marks. A queen in the centre of an empty board reaches 14
    /// squares along rank and file and 13 along the diagonals, 27 in all, so 28 marks are enough
    /// for any one piece.
    /// </summary>
    private const int k_TargetMarks = 28;
    /// <summary>
    /// The four mark colours are partly transparent, so the square's own shade still shows through
    /// a mark.
    /// </summary>
    private static readonly Rgba s_Highlight = Rgba.FromHex(0xF6E27A, 120);
    private static readonly Rgba s_Picked = Rgba.FromHex(0x7CC46A, 130);
    private static readonly Rgba s_Target = Rgba.FromHex(0x1B1E33, 80);
    private static readonly Rgba s_Check = Rgba.FromHex(0xE8413C, 185);

    // Coordinates in a deep brown on either shade: the other shade's colour, as boards often use, reads
    // at under 3:1 against the square and is lost at this size.
    private static readonly Rgba s_OnDarkSquare = Rgba.FromHex(0x1A0F08);
    private static readonly Rgba s_OnLightSquare = Rgba.FromHex(0x6B4A2E);

    public static void Build(Scene scene)
    {
        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);
        OrientationManager orientation = scene.Create("OrientationManager").AddComponent<OrientationManager>();
        orientation.isPortrait = true;
        TableParts.ConnectionNotice(scene);
        GameObject controller = scene.Create("GameManager");
        controller.AddComponent<NetworkView>().viewId = GameManagerViewId;
        controller.AddComponent<RoomManager>();
        controller.AddComponent<GameManager>();

        BuildBoardScreen(scene, sound, "Chess", roomCloth: true);
        Ui.Button(scene, null, "BackToMenuButton", new RectF(12, 8, 120, 44), "← Menu", Theme.Quiet, Theme.Text, orientation.DisconnectAndBack, sound, 22);
        Ui.Button(scene, null, "LeaveGameButton", new RectF(398, 8, 130, 44), "Go offline", Theme.Quiet, Theme.Text, orientation.LeaveGame, sound, 20);
    }

    /// <summary>
    /// Everything of the chess screen but its controller and the top bar's buttons: the background,
    /// the title, the board with its view, the players' strips, the message line, the move list and
    /// the game's buttons. With <paramref name="roomCloth"/> the board's rim is the room's cloth.
    /// </summary>
    internal static ChessboardUI BuildBoardScreen(Scene scene, ButtonClickSoundPlayer sound, string title, bool roomCloth)
    {
        Runtime runtime = scene.Runtime;
        Ui.Panel(scene, null, "Background", new RectF(0, 0, 540, 960), Theme.Background);
        Ui.Label(scene, null, "TableTitle", new RectF(140, 8, 260, 44), title, 28, Theme.Text);
        BuildCloth(scene, roomCloth);

        GameObject root = Ui.Object(scene, null, ViewName, new RectF(0, 0, 540, 960));
        // Above the other roots, so a dragged piece passes over the players' strips.
        root.SortOrder = 1;
        ChessboardUI view = root.AddComponent<ChessboardUI>();
        view.Chessboard = new Chessboard();
        view.PieceSprites = PiecePicture.Standard;
        view.MoveSound = runtime.Resources.LoadClip("sounds/chess-move");
        view.CaptureSound = runtime.Resources.LoadClip("sounds/chess-capture");
        BuildBoard(scene, root, view);
        BuildPromotionPicker(scene, root, view);
        BuildLoadingIndicator(scene, root, view);

        (view.TopTimeText, view.TopAvatar, view.TopName) = BuildPlayerStrip(scene, "Top", 62, "Opponent");
        (view.BottomTimeText, view.BottomAvatar, view.BottomName) = BuildPlayerStrip(scene, "Bottom", 622, "You");

        // The message line, with room under it for who a result is for.
        Panel message = Ui.Panel(scene, null, "MessageTextParent", new RectF(30, 690, 480, 66), Theme.Card, 12);
        Ui.Label(scene, message.GameObject, "MessageText", new RectF(10, 2, 460, 34), "", 22, Theme.Gold);
        view.OutcomeText = Ui.Label(scene, message.GameObject, "OutcomeText", new RectF(10, 34, 460, 30), "", 22, Theme.Text);
        view.OutcomeText.GameObject.SetActive(false);
        message.GameObject.SetActive(false);
        view.MessageTextParent = message.GameObject;
        view.SavedGameText = Ui.Label(scene, null, "SavedGameText", new RectF(30, 758, 480, 22), "", 15, Theme.Muted);
        view.SavedGameText.GameObject.SetActive(false);
        view.MoveListView = BuildMoveList(scene);
        BuildButtons(scene, view, sound);
        return view;
    }

    /// <summary>The board's rim; in a room, the room's cloth, whose colour one phone picks for both.</summary>
    private static void BuildCloth(Scene scene, bool roomCloth)
    {
        const float rim = 8;
        Image clothImage = Ui.Image(scene, null, "TableCloth", new RectF(BoardArea.X - rim, BoardArea.Y - rim, BoardArea.Width + (2 * rim), BoardArea.Height + (2 * rim)), Rgba.FromHex(0x7A80A0));
        clothImage.cornerRadius = 10;
        GameObject cloth = clothImage.GameObject;
        cloth.Material.SetColor(Material.MainColor, Theme.CardEdge);
        if (roomCloth)
        {
            cloth.AddComponent<NetworkView>().viewId = OnlineTableScene.ClothViewId;
            cloth.AddComponent<ChangeColor>();
        }
    }

    /// <summary>
    /// Creates what lies on the board, in coordinates that start at the board's own corner. Each
    /// mark is made one square in size at (0, 0) and hidden, so whoever shows it must also move it
    /// to its square.
    /// </summary>
    private static void BuildBoard(Scene scene, GameObject root, ChessboardUI view)
    {
        GameObject board = Ui.Object(scene, root, "Board", BoardArea);
        // BuildCoordinates reads the light and dark shades from this component and asserts that it
        // is there, so it has to be added before that call.
        board.AddComponent<BoardSquares>().chessboardUI = view;
        view.BoardRect = board;
        // The holders for marks and pieces cover the whole board from (0, 0). Using BoardArea here
        // would add the offset of 30 and 132 a second time.
        var local = new RectF(0, 0, BoardArea.Width, BoardArea.Height);
        float square = BoardArea.Width / 8;

        view.LastMoveStartMark = Ui.Image(scene, board, "LastMoveStart", new RectF(0, 0, square, square), s_Highlight).GameObject;
        view.LastMoveTargetMark = Ui.Image(scene, board, "LastMoveTarget", new RectF(0, 0, square, square), s_Highlight).GameObject;
        view.PickedSquareMark = Ui.Image(scene, board, "PickedSquare", new RectF(0, 0, square, square), s_Picked).GameObject;
        foreach (GameObject mark in (GameObject[])[view.LastMoveStartMark, view.LastMoveTargetMark, view.PickedSquareMark])
        {
            mark.SetActive(false);
        }

        Image check = Ui.Image(scene, board, "CheckIndicator", new RectF(0, 0, square, square), s_Check, ellipse: true);
        check.GameObject.SetActive(false);
        view.CheckIndicatorImage = check.GameObject;
        (view.FileLabels, view.RankLabels) = BuildCoordinates(scene, board, square);

        // The target marks are made once as a fixed pool, so showing a piece's moves needs no new
        // objects.
        GameObject marks = Ui.Object(scene, board, "TargetMarks", local);
        var targetMarks = new Image[k_TargetMarks];
        for (int i = 0; i < targetMarks.Length; i++)
        {
            targetMarks[i] = Ui.Image(scene, marks, "TargetMark" + i, new RectF(0, 0, square, square), s_Target, ellipse: true);
            targetMarks[i].GameObject.SetActive(false);
        }

        view.TargetMarks = targetMarks;
        GameObject pieces = Ui.Object(scene, board, "Pieces", local);
        // One square in size (480 / 8 = 60), so a piece made from the template fills its square
        // without scaling.
        GameObject template = Ui.Object(scene, pieces, "PieceTemplate", new RectF(0, 0, square, square));
        template.AddComponent<PieceImage>();
        template.AddComponent<PieceUI>();
        view.PieceTemplate = template;
    }

    /// <summary>Files along the bottom edge and ranks along the left edge, dark enough on either shade.</summary>
    private static (Label[] Files, Label[] Ranks) BuildCoordinates(Scene scene, GameObject board, float square)
    {
        var squares = board.GetComponent<BoardSquares>()!;
        var files = new Label[8];
        var ranks = new Label[8];
        for (int i = 0; i < 8; i++)
        {
            // Square (row, column) is dark when row + column is even; row 0 is the bottom row.
            Rgba onBottom = i % 2 == 0 ? s_OnDarkSquare : s_OnLightSquare;
            files[i] = Ui.Label(scene, board, "FileLabel" + i, new RectF((i * square) + square - 16, (8 * square) - 19, 13, 17), "", 14, onBottom, TextAlign.Right);
            ranks[i] = Ui.Label(scene, board, "RankLabel" + i, new RectF(3, (8 * square) - ((i + 1) * square) + 2, 13, 17), "", 14, i % 2 == 0 ? s_OnDarkSquare : s_OnLightSquare, TextAlign.Left);
        }

        return (files, ranks);
    }

    /// <summary>A shaded board with a card of the four choices; its colours follow the promoting side when shown.</summary>
    private static void BuildPromotionPicker(Scene scene, GameObject root, ChessboardUI view)
    {
        Panel shade = Ui.Panel(scene, root, "PromotionUI", BoardArea, Theme.Shade.WithAlpha(150), 0, blocks: true);
        GameObject picker = shade.GameObject;
        // Centred on the board: 48 + 384 + 48 = 480 across and 170 + 140 + 170 = 480 down.
        Panel card = Ui.Panel(scene, picker, "PromotionCard", new RectF(48, 170, 384, 140), Theme.Card, 18);
        card.outlineColor = Theme.Gold;
        card.outlineWidth = 2;
        Ui.Label(scene, card.GameObject, "PromotionTitle", new RectF(0, 6, 384, 30), "Promote to", 22, Theme.Text);
        (char Letter, Piece Piece)[] choices = [('Q', Piece.Queen), ('R', Piece.Rook), ('B', Piece.Bishop), ('N', Piece.Knight)];
        // The letter selects the picture and the object names, while Piece is the value the tile's
        // PromotionPieceUI carries, so both halves of a pair must mean the same piece. The tiles
        // start at x 16, 106, 196 and 286 with gaps of 8, and the last ends at 368, 16 short of
        // the card's edge.
        for (int i = 0; i < choices.Length; i++)
        {
            Panel tile = Ui.Panel(scene, card.GameObject, "Promote" + choices[i].Letter, new RectF(16 + (i * 90), 42, 82, 82), Rgba.FromHex(0xE9DCC0), 12);
            PromotionPieceUI choice = tile.GameObject.AddComponent<PromotionPieceUI>();
            choice.Piece = choices[i].Piece;
            GameObject art = Ui.Object(scene, tile.GameObject, "Promote" + choices[i].Letter + "Image", new RectF(10, 10, 62, 62));
            choice.Image = art.AddComponent<PieceImage>();
            choice.Image.picture = PiecePicture.Of(Color.White, choices[i].Letter);
        }

        view.PromotionUI = picker;
    }

    /// <summary>
    /// Centres a square of 110 on the board, at (215, 317) on the canvas, with a ring of 60 inset
    /// by 25 on each side. It stays hidden until the view turns it on.
    /// </summary>
    private static void BuildLoadingIndicator(Scene scene, GameObject root, ChessboardUI view)
    {
        const float size = 110;
        Panel back = Ui.Panel(scene, root, "LoadingIndicator", new RectF(BoardArea.Center.X - (size / 2), BoardArea.Center.Y - (size / 2), size, size), Theme.Shade, 22);
        Image ring = Ui.Image(scene, back.GameObject, "LoadingRing", new RectF(25, 25, 60, 60), Theme.Gold);
        ring.fillMethod = FillMethod.Radial;
        ring.ringWidth = 7;
        ring.GameObject.AddComponent<Reeling>().arc = ring;
        back.GameObject.SetActive(false);
        view.LoadingIndicator = back.GameObject;
    }

    /// <summary>A player's strip: avatar, name and the clock, whose child image marks the side to move.</summary>
    private static (Label Clock, Image Avatar, Label Name) BuildPlayerStrip(Scene scene, string side, float top, string name)
    {
        // As wide as the board and fitted around the cloth: the top strip ends at 62 + 62 = 124,
        // where the cloth begins, and the bottom one starts at 622, just under the cloth's end at
        // 620.
        Panel strip = Ui.Panel(scene, null, side + "Player", new RectF(30, top, 480, 62), Theme.Card, 14);
        GameObject o = strip.GameObject;
        Image avatar = Ui.Image(scene, o, side + "Avatar", new RectF(8, 7, 48, 48), Theme.Quiet, ellipse: true);
        Label nameLabel = Ui.Label(scene, o, side + "Name", new RectF(68, 0, 240, 62), name, 24, Theme.Text, TextAlign.Left);

        // Background and digits are two components of one object, and the indicator below is its
        // only child. The method does not return the indicator, so it is reached through the clock
        // label; keep that parent and child relation when changing the strip.
        GameObject clockObject = Ui.Object(scene, o, side + "TimeText", new RectF(314, 8, 158, 46));
        Panel clockBack = clockObject.AddComponent<Panel>();
        clockBack.color = Theme.Background;
        clockBack.cornerRadius = 10;
        Label clock = clockObject.AddComponent<Label>();
        clock.text = ClockText.Format(600);
        clock.fontSize = 30;
        clock.color = Theme.Text;
        // A bar under the digits, so the running clock stands out without dimming its text.
        Image indicator = Ui.Image(scene, clockObject, side + "TimeIndicator", new RectF(12, 38, 134, 5), Theme.Green);
        indicator.cornerRadius = 2.5f;
        indicator.GameObject.SetActive(false);
        return (clock, avatar, nameLabel);
    }

    private static MoveListView BuildMoveList(Scene scene)
    {
        GameObject list = Ui.Object(scene, null, "MoveList", new RectF(30, 782, 480, 66));
        ScrollView scroll = list.AddComponent<ScrollView>();
        scroll.background = Rgba.FromHex(0x171B3A);
        scroll.cornerRadius = 12;
        scroll.spacing = 0;
        scroll.padding = 4;
        scroll.content = Ui.Object(scene, list, "MoveListContent", new RectF(0, 0, 480, 66));
        MoveListView moves = list.AddComponent<MoveListView>();
        moves.scroll = scroll;
        // An empty list is no panel: it shows with the first move.
        list.SetActive(false);
        return moves;
    }

    private static void BuildButtons(Scene scene, ChessboardUI view, ButtonClickSoundPlayer sound)
    {
        const float top = 856;
        const float width = 114;
        const float gap = 8;
        view.ResignButton = GameButton(scene, "ResignButton", 0, "Resign", Theme.Quiet, Theme.Text, view.ResignButton_Click);
        view.OfferDrawButton = GameButton(scene, "OfferDrawButton", 1, "Offer draw", Theme.Quiet, Theme.Text, view.OfferDrawButton_Click);
        // Accepting an offer is the offer request: with the opponent's offer pending the match takes it as agreement.
        view.AcceptDrawButton = GameButton(scene, "AcceptDrawButton", 2, "Accept draw", Theme.Green, Theme.DarkText, view.OfferDrawButton_Click);
        view.ClaimDrawButton = GameButton(scene, "ClaimDrawButton", 3, "Claim draw", Theme.Blue, Theme.Text, view.ClaimDraw_Click);
        // The answer to an offer that is not taken, in the slot of the offer the player would make.
        view.DeclineDrawButton = GameButton(scene, "DeclineDrawButton", 1, "Decline", Theme.Quiet, Theme.Text, view.DeclineDrawButton_Click);
        view.NewOpponentButton = Ui.Button(scene, null, "NewOpponentButton", new RectF(120, 908, 300, 46), "New opponent", Theme.Gold, Theme.DarkText, view.NewOpponentButton_Click, sound, 24).GameObject;
        view.NewOpponentButton.SetActive(false);

        GameObject GameButton(Scene s, string name, int slot, string caption, Rgba color, Rgba text, Action click)
        {
            GameObject o = Ui.Button(s, null, name, new RectF(30 + (slot * (width + gap)), top, width, 46), caption, color, text, click, sound, 19).GameObject;
            o.SetActive(false);
            return o;
        }
    }
}
