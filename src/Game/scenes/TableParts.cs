using System.Numerics;
using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>The parts every Ludo table scene is built of: seat panels, the four-colour board, pieces and result panels.</summary>
internal static class TableParts
{
    public const float PieceSize = 30;

    /// <summary>Hops take about a fifth of a second at this approach rate, on a board of 36-pixel cells.</summary>
    public const float PieceSmoothing = 12f;

    public const float PieceWait = 0.5f;

    /// <summary>A seat panel: avatar in its countdown ring, a title, the dice face and its rolling animation.</summary>
    public static SeatParts Seat(Scene scene, string name, RectF rect, string colour, string title, Sprite[] faces, SeatShape shape)
    {
        Rgba paint = LudoColors.Paint(colour);
        Panel panel = Ui.Panel(scene, null, name, rect, Theme.Card, 22);
        panel.outlineColor = paint.WithAlpha(160);
        panel.outlineWidth = 3;
        GameObject seat = panel.GameObject;

        float ringSize = shape.AvatarSize + 20;
        Image ring = Ui.Image(scene, seat, name + "TimeOut", new RectF(shape.AvatarAt.X - 10, shape.AvatarAt.Y - 10, ringSize, ringSize), paint);
        ring.fillMethod = FillMethod.Radial;
        ring.ringWidth = 7;
        ring.GameObject.SetActive(false);
        Image avatar = Ui.Image(scene, seat, name + "Avatar", new RectF(shape.AvatarAt.X, shape.AvatarAt.Y, shape.AvatarSize, shape.AvatarSize), Rgba.White);
        Label titleLabel = Ui.Label(scene, seat, name + "Title", shape.TitleRect, title, shape.TitleSize, paint, TextAlign.Left);

        var faceRect = new RectF(shape.DiceAt.X, shape.DiceAt.Y, shape.DiceSize, shape.DiceSize);
        Image face = Ui.Image(scene, seat, name + "RolledImage", faceRect, Rgba.White, faces[0]);
        // A dimmed die marks a seat that has not rolled yet; the local seat has its dice button instead.
        GameObject go = Ui.Object(scene, seat, name + "GoBtn", faceRect);
        Panel dim = go.AddComponent<Panel>();
        dim.color = Theme.Card.WithAlpha(170);
        dim.cornerRadius = 16;
        go.SetActive(colour != LudoColors.Red);

        GameObject rolling = Ui.Object(scene, seat, name + "RollingAnimation", faceRect);
        Image tumbling = rolling.AddComponent<Image>();
        tumbling.sprite = faces[0];
        DiceSpinner spinner = rolling.AddComponent<DiceSpinner>();
        spinner.face = tumbling;
        spinner.faces = faces;
        rolling.SetActive(false);
        return new SeatParts(seat, avatar, ring, face, rolling, go, titleLabel);
    }

    /// <summary>
    /// The four-colour board at <paramref name="top"/>, with a capture square on every loop square that
    /// is not safe, and, when asked, a home area at the end of each colour's path.
    /// </summary>
    public static GameObject CrossBoard(Scene scene, float top, bool homeAreas)
    {
        Image art = Ui.Image(scene, null, "Board", new RectF(0, top, LudoArt.BoardPixels, LudoArt.BoardPixels), Rgba.White, scene.Runtime.Resources.LoadSprite("ludo/board"));
        GameObject board = art.GameObject;
        float cell = LudoArt.Cell;

        for (int i = 0; i < LudoBoard.LoopLength; i++)
        {
            if (!LudoBoard.SafeLoopSquares.Contains(i))
            {
                CaptureSquare(scene, board, "Square" + i, LudoBoard.Loop[i] * cell);
            }
        }

        if (homeAreas)
        {
            foreach (string colour in LudoColors.FourBoard)
            {
                GameObject home = Ui.Object(scene, board, "Home" + colour, Around(LudoBoard.PathOf(colour)[LudoBoard.LastPosition] * cell, 10));
                home.AddComponent<Collider2D>().radius = 7;
                home.AddComponent<WinnerDetector>();
            }
        }

        return board;
    }

    public static void CaptureSquare(Scene scene, GameObject board, string name, Vector2 centre)
    {
        GameObject square = Ui.Object(scene, board, name, Around(centre, 10));
        square.AddComponent<Collider2D>().radius = 7;
        square.AddComponent<CollosionDetector>();
    }

    /// <summary>
    /// A piece of kind <typeparamref name="T"/> in its base: child 0 is the highlight that marks a piece
    /// the player may tap; the hopping body is the last child, after any <paramref name="underlays"/>.
    /// The caller wires its button.
    /// </summary>
    public static T Piece<T>(Scene scene, GameObject board, string colour, int serial, Vector2 basePlace, IReadOnlyList<Vector2> path, float cell, int underlays = 0)
        where T : LudoPiece, new()
    {
        Runtime runtime = scene.Runtime;
        GameObject root = Ui.Object(scene, board, $"{colour}Piece{serial}", Around(basePlace * cell, PieceSize));

        Image highlight = Ui.Image(scene, root, "Highlight", new RectF(-7, -7, PieceSize + 14, PieceSize + 14), Rgba.White);
        highlight.fillMethod = FillMethod.Radial;
        highlight.ringWidth = 4;
        highlight.GameObject.SetActive(false);
        for (int i = 0; i < underlays; i++)
        {
            Ui.Image(scene, root, "Shadow", new RectF(3, PieceSize - 7, PieceSize - 6, 10), Rgba.FromHex(0x000000, 70), ellipse: true);
        }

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

        T piece = root.AddComponent<T>();
        piece.colorTag = colour;
        piece.thisPieceSerial = serial;
        piece.myBase = basePlace;
        piece.myPath = [.. path];
        piece.cellSize = cell;
        piece.smoothing = PieceSmoothing;
        piece.wfs = PieceWait;
        piece.moveHighlight = highlight.GameObject;

        Button button = root.AddComponent<Button>();
        button.color = Rgba.Clear;
        return piece;
    }

    /// <summary>
    /// A result panel over the table: a title, a line, back to the menu, or stay and watch. With
    /// <paramref name="diceLine"/>, a line under the text ("…Dice") says whether the table's dice checked out.
    /// </summary>
    public static GameObject Result(Scene scene, string name, string title, string text, Rgba accent, Action back, ButtonClickSoundPlayer sound, bool diceLine = false)
    {
        float below = diceLine ? 44 : 0;
        Panel shade = Ui.Panel(scene, null, name, new RectF(0, 0, 540, 960), Theme.Shade, blocks: true);
        GameObject panel = shade.GameObject;
        panel.SortOrder = 100;
        panel.AddComponent<OnEnableTween>();
        GameObject card = Ui.Panel(scene, panel, name + "Card", new RectF(40, 290 - (below / 2), 460, 380 + below), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, name + "Title", new RectF(0, 34, 460, 70), title, 54, accent);
        Ui.Label(scene, card, name + "Text", new RectF(30, 116, 400, 70), text, 22, Theme.Text, wrap: true);
        if (diceLine)
        {
            Ui.Label(scene, card, name + "Dice", new RectF(30, 190, 400, 44), "", 17, Theme.Muted, wrap: true);
        }

        Ui.Button(scene, card, name + "MenuButton", new RectF(40, 210 + below, 380, 72), "Back to menu", Theme.Gold, Theme.DarkText, back, sound, 28);
        Ui.Button(scene, card, name + "StayButton", new RectF(40, 294 + below, 380, 60), "Watch the table", Theme.Quiet, Theme.Text, () => panel.SetActive(false), sound, 22);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The notice over a game while its connection comes back ("ConnectionNotice"), hidden until then.</summary>
    public static void ConnectionNotice(Scene scene)
    {
        Panel shade = Ui.Panel(scene, null, "ConnectionNoticePanel", new RectF(0, 0, 540, 960), Theme.Shade, blocks: true);
        GameObject panel = shade.GameObject;
        panel.SortOrder = 400;
        GameObject card = Ui.Panel(scene, panel, "ConnectionNoticeCard", new RectF(40, 400, 460, 140), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "ConnectionNoticeText", new RectF(20, 40, 420, 60), Mervane.ConnectionNotice.Text, 26, Theme.Text, wrap: true);
        scene.Create("ConnectionNotice").AddComponent<Mervane.ConnectionNotice>().panel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// The chip pill of a table's top bar: a chip mark and the stored balance, kept up to date by
    /// <see cref="Mervane.ChipBalanceDisplay"/>. Answers the balance's label ("LocalPlayerBalance").
    /// </summary>
    public static Label ChipPill(Scene scene, RectF rect)
    {
        Panel pill = Ui.Panel(scene, null, "ChipsPill", rect, Theme.Card, rect.Height / 2);
        pill.outlineColor = Theme.Gold;
        pill.outlineWidth = 2;
        float mark = rect.Height - 12;
        Ui.Image(scene, pill.GameObject, "ChipsPillMark", new RectF(8, 6, mark, mark), Theme.Gold, ellipse: true);
        Ui.Image(scene, pill.GameObject, "ChipsPillMarkInner", new RectF(8 + (mark / 4), 6 + (mark / 4), mark / 2, mark / 2), Rgba.FromHex(0xC98E12), ellipse: true);
        Label balance = Ui.Label(scene, pill.GameObject, "LocalPlayerBalance", new RectF(mark + 12, 0, rect.Width - mark - 18, rect.Height), "", 20, Theme.Gold);
        pill.GameObject.AddComponent<Mervane.ChipBalanceDisplay>().label = balance;
        return balance;
    }

    public static RectF Around(Vector2 centre, float size) => new(centre.X - (size / 2), centre.Y - (size / 2), size, size);
}
