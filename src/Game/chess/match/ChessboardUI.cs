using System.Numerics;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The chess scene's board on screen and the only user of its <see cref="Brakkon.Chessboard"/>: it
/// draws the pieces from pools made at set-up, marks a king in check, the last move and the squares
/// a picked piece may go to, lets the local player drag (or tap) a piece of their colour, asks for
/// the promotion piece, slides the opponent's moves in, shows the clocks, the players, the message
/// line, the move list and the game's buttons, and reports what the player does through its events.
/// The match controller decides everything else and calls the operations below.
/// </summary>
/// <remarks>
/// Screen rows count from the bottom (0) to the top (7), columns from the left. From White's side row
/// i shows rank 7 − i and column j file j; from Black's side (also before a colour is known) row i
/// shows rank i and column j file 7 − j. Ranks and files are the board's 0x88 coordinates (rank 0 is
/// the 8th rank).
/// </remarks>
public sealed partial class ChessboardUI : Component
{
    private const float k_PieceShare = 0.7f;

    // Set in the scene.
    public IReadOnlyList<PiecePicture> PieceSprites = [];
    public Chessboard Chessboard = new();
    public GameObject? PieceTemplate;
    public GameObject? MessageTextParent;
    public GameObject? BoardRect;
    public Label? TopTimeText;
    public Label? BottomTimeText;
    public GameObject? ResignButton;
    public GameObject? NewOpponentButton;
    public GameObject? ClaimDrawButton;
    public GameObject? OfferDrawButton;
    public GameObject? AcceptDrawButton;
    public GameObject? CheckIndicatorImage;
    public GameObject? PromotionUI;
    public GameObject? LoadingIndicator;

    // Set in the scene: what a player expects of a board beyond the game itself.
    public IReadOnlyList<Label> FileLabels = [];
    public IReadOnlyList<Label> RankLabels = [];
    public GameObject? LastMoveStartMark;
    public GameObject? LastMoveTargetMark;
    public GameObject? PickedSquareMark;
    public IReadOnlyList<Image> TargetMarks = [];
    public MoveListView? MoveListView;
    public Image? TopAvatar;
    public Label? TopName;
    public Image? BottomAvatar;
    public Label? BottomName;
    public Label? SavedGameText;
    public AudioClip? MoveSound;
    public AudioClip? CaptureSound;
    public Rgba ClockColor = Rgba.FromHex(0xF4F5FB);
    public Rgba LowClockColor = Rgba.FromHex(0xFF6B6B);

    private readonly Dictionary<Piece, PieceImagePool> m_ImagePoolsByPieceWhite = [];
    private readonly Dictionary<Piece, PieceImagePool> m_ImagePoolsByPieceBlack = [];
    private readonly List<string> m_MoveList = [];
    private readonly List<(int Start, int Target)> m_PlayedMoves = [];
    private Piece m_PromotionPiece;
    private Label? m_WhiteTimeText;
    private Label? m_BlackTimeText;
    private Label? m_MessageText;
    private int m_MoveStartRank = -1;
    private int m_MoveStartFile = -1;
    private Color m_LocalPlayerColor = Color.None;
    private Vector2 m_SquareSize;
    private bool m_SetUp;
    private bool m_Stopped;

    public event Action<int, int, Piece>? LocalPlayerMoved;

    public event Action? OpponentMoveFinished;

    public event Action? ResignationRequested;

    public event Action? NewOpponentRequested;

    public event Action? ClaimDrawRequested;

    public event Action? OfferDrawRequested;

    /// <summary>The board's side to move.</summary>
    public Color CurrentPlayer => Chessboard.CurrentPlayer;

    /// <summary>What the last move this view played brought about.</summary>
    public MoveResult LastMoveResult { get; private set; }

    /// <summary>Every move this view played, in standard notation, White's first.</summary>
    public IReadOnlyList<string> MoveList => m_MoveList;

    public Color LocalPlayerColor => m_LocalPlayerColor;

    /// <summary>The colour whose home rank is at the bottom of the screen.</summary>
    public Color BottomColor => m_LocalPlayerColor == Color.White ? Color.White : Color.Black;

    public Vector2 SquareSize => m_SquareSize;

    /// <summary>(row, column) on screen of a board square, seen from <paramref name="side"/>.</summary>
    public static (int Row, int Column) ScreenSquare(int rank, int file, Color side) =>
        side == Color.White ? (7 - rank, file) : (rank, 7 - file);

    /// <summary>(rank, file) of the board square shown at a screen row and column, seen from <paramref name="side"/>.</summary>
    public static (int Rank, int File) BoardSquare(int row, int column, Color side) =>
        side == Color.White ? (7 - row, column) : (row, 7 - column);

    /// <summary>
    /// The centre of a square in the board rectangle's own frame (from its top-left corner, y down),
    /// seen from <paramref name="side"/>.
    /// </summary>
    public Vector2 GetAnchoredPosition(int rank, int file, Color side)
    {
        (int row, int column) = ScreenSquare(rank, file, side);
        float height = m_SquareSize.Y * 8;
        return new Vector2((column + 0.5f) * m_SquareSize.X, height - ((row + 0.5f) * m_SquareSize.Y));
    }

    /// <summary>The board square under a canvas point, as (rank, file); outside 0–7 off the board, (−1, −1) when it cannot be mapped.</summary>
    public (int Rank, int File) PointerPositionToBoardCoords(Vector2 canvasPoint)
    {
        if (BoardRect is null || BoardRect.Size.X <= 0 || BoardRect.Size.Y <= 0 || BoardRect.WorldTransform.Scale == 0)
        {
            return (-1, -1);
        }

        Vector2 local = BoardRect.CanvasToLocal(canvasPoint);
        Vector2 size = BoardRect.Size;
        // Floor, not a cast: a point just beyond the left or bottom edge is column or row −1, not 0.
        int row = (int)MathF.Floor((size.Y - local.Y) / size.Y * 8);
        int column = (int)MathF.Floor(local.X / size.X * 8);
        return BoardSquare(row, column, BottomColor);
    }

    /// <summary>The pool of that side and piece; none for a picture the scene did not give.</summary>
    public PieceImagePool? PoolOf(Color color, Piece piece)
    {
        EnsureSetUp();
        Dictionary<Piece, PieceImagePool> pools = color == Color.White ? m_ImagePoolsByPieceWhite : m_ImagePoolsByPieceBlack;
        return pools.GetValueOrDefault(piece);
    }

    /// <summary>Redraws the whole board from the rules engine; a piece put down anywhere goes back to its square.</summary>
    public void Refresh()
    {
        EnsureSetUp();
        foreach (PieceImagePool pool in m_ImagePoolsByPieceWhite.Values)
        {
            pool.HideAll();
        }

        foreach (PieceImagePool pool in m_ImagePoolsByPieceBlack.Values)
        {
            pool.HideAll();
        }

        CheckIndicatorImage?.SetActive(false);
        ClearPick();
        (int checkRank, int checkFile) = Chessboard.GetCheckCoords();
        Color side = BottomColor;
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                (int rank, int file) = BoardSquare(row, column, side);
                if (rank == checkRank && file == checkFile && CheckIndicatorImage is not null)
                {
                    PlaceAt(CheckIndicatorImage, GetAnchoredPosition(rank, file, side));
                    CheckIndicatorImage.SetActive(true);
                }

                (Piece piece, Color color) = Chessboard.GetPiece(rank, file);
                if (piece != Piece.None && PoolOf(color, piece)?.GetImage() is PieceImage image)
                {
                    PlaceAt(image.GameObject, GetAnchoredPosition(rank, file, side));
                }
            }
        }

        ShowLastMove();
    }

    public void StartGame(Color localPlayerColor)
    {
        EnsureSetUp();
        m_LocalPlayerColor = localPlayerColor;
        ApplyOrientation();
        SetDraggingEnabled(Color.White, localPlayerColor == Color.White && !m_Stopped);
        SetDraggingEnabled(Color.Black, false);
        Refresh();
    }

    public void ShowTime(Color color, float timeSeconds)
    {
        EnsureSetUp();
        Label? text = color == Color.White ? m_WhiteTimeText : m_BlackTimeText;
        if (text is not null)
        {
            text.text = ClockText.Format(timeSeconds);
            text.color = timeSeconds < 20 ? LowClockColor : ClockColor;
        }
    }

    public void ShowCurrentPlayerIndicator(Color color)
    {
        EnsureSetUp();
        IndicatorOf(m_WhiteTimeText)?.SetActive(color == Color.White);
        IndicatorOf(m_BlackTimeText)?.SetActive(color == Color.Black);
    }

    public void ShowMessage(string message)
    {
        EnsureSetUp();
        if (m_MessageText is not null)
        {
            m_MessageText.text = message;
        }

        MessageTextParent?.SetActive(true);
    }

    public void HideMessage()
    {
        MessageTextParent?.SetActive(false);
        OutcomeText?.GameObject.SetActive(false);
    }

    /// <summary>One small line under the message, such as where the finished game was saved.</summary>
    public void ShowSavedGame(string text)
    {
        if (SavedGameText is not null)
        {
            SavedGameText.text = text;
            SavedGameText.GameObject.SetActive(true);
        }
    }

    /// <summary>Each player's avatar ("avatars/N") and name beside their clock: the local player at the bottom.</summary>
    public void ShowPlayers(string localName, int localAvatar, string opponentName, int opponentAvatar)
    {
        ShowPlayers(localName, localAvatar, opponentName, Mervane.RelayConnect.AvatarResource(opponentAvatar));
    }

    /// <summary>As above, with the opponent's picture named as a resource: the computer's ("avatars/computer").</summary>
    public void ShowPlayers(string localName, int localAvatar, string opponentName, string opponentPicture)
    {
        ShowPlayer(BottomName, BottomAvatar, localName, Mervane.RelayConnect.AvatarResource(localAvatar));
        ShowPlayer(TopName, TopAvatar, opponentName, opponentPicture);
    }

    public void ShowLoadingIndicator() => LoadingIndicator?.SetActive(true);

    public void HideLoadingIndicator() => LoadingIndicator?.SetActive(false);

    public void SetResignButtonActive(bool active) => ResignButton?.SetActive(active);

    public void SetNewOpponentButtonActive(bool active) => NewOpponentButton?.SetActive(active);

    public void ShowOfferDrawButton() => OfferDrawButton?.SetActive(true);

    public void HideOfferDrawButton() => OfferDrawButton?.SetActive(false);

    public void RefreshClaimDrawButton() => ClaimDrawButton?.SetActive(Chessboard.CanDrawBeClaimed);

    public void NewOpponentButton_Click() => NewOpponentRequested?.Invoke();

    public void ClaimDraw_Click() => ClaimDrawRequested?.Invoke();

    public void OfferDrawButton_Click() => OfferDrawRequested?.Invoke();

    protected override void Start() => EnsureSetUp();

    private static GameObject? IndicatorOf(Label? clock) => clock?.GameObject.GetComponentInChildren<Image>()?.GameObject;

    private void ShowPlayer(Label? name, Image? avatar, string playerName, string picture)
    {
        if (name is not null)
        {
            name.text = playerName;
        }

        if (avatar is not null)
        {
            // The picture in its own colours: the scene's grey only stands for a seat without one.
            avatar.color = Rgba.White;
            avatar.sprite = Runtime.Resources.LoadSprite(picture);
            avatar.GameObject.SetActive(avatar.sprite is not null);
        }
    }

    /// <summary>Set-up, once every scene object exists (at the first frame, or at the first call before it).</summary>
    private void EnsureSetUp()
    {
        if (m_SetUp)
        {
            return;
        }

        m_SetUp = true;
        PromotionUI?.SetActive(false);
        m_MessageText = MessageTextParent?.GetComponentInChildren<Label>();
        m_SquareSize = (BoardRect?.Size ?? Vector2.Zero) / 8;
        if (CheckIndicatorImage is not null)
        {
            CheckIndicatorImage.Size = m_SquareSize;
        }

        if (PieceTemplate is not null)
        {
            PieceTemplate.Size = m_SquareSize * k_PieceShare;
            foreach (PiecePicture picture in PieceSprites)
            {
                Dictionary<Piece, PieceImagePool> pools = picture.Color == Color.White ? m_ImagePoolsByPieceWhite : m_ImagePoolsByPieceBlack;
                Piece piece = picture.Piece;
                if (piece != Piece.None && !pools.ContainsKey(piece))
                {
                    pools[piece] = new PieceImagePool(PieceTemplate, picture, piece);
                }
            }

            Scene.Destroy(PieceTemplate);
            PieceTemplate = null;
        }

        ApplyOrientation();
        Refresh();
        SetDraggingEnabled(Color.White, false);
        SetDraggingEnabled(Color.Black, false);
    }

    /// <summary>Which clock shows which colour, and the coordinates along the edges, for the side at the bottom.</summary>
    private void ApplyOrientation()
    {
        bool whiteBelow = BottomColor == Color.White;
        m_WhiteTimeText = whiteBelow ? BottomTimeText : TopTimeText;
        m_BlackTimeText = whiteBelow ? TopTimeText : BottomTimeText;
        for (int column = 0; column < FileLabels.Count && column < 8; column++)
        {
            FileLabels[column].text = ((char)('a' + BoardSquare(0, column, BottomColor).File)).ToString();
        }

        for (int row = 0; row < RankLabels.Count && row < 8; row++)
        {
            RankLabels[row].text = ((char)('8' - BoardSquare(row, 0, BottomColor).Rank)).ToString();
        }
    }

    private void SetDraggingEnabled(Color color, bool enabled)
    {
        Dictionary<Piece, PieceImagePool> pools = color == Color.White ? m_ImagePoolsByPieceWhite : m_ImagePoolsByPieceBlack;
        foreach (PieceImagePool pool in pools.Values)
        {
            pool.SetDraggingEnabled(enabled);
        }
    }

    /// <summary>Centres the object on a point of the board's frame; its parent covers the board.</summary>
    private static void PlaceAt(GameObject o, Vector2 centre) => o.Position = centre - (o.Size / 2);

    private void ShowLastMove()
    {
        bool any = m_PlayedMoves.Count > 0;
        LastMoveStartMark?.SetActive(any);
        LastMoveTargetMark?.SetActive(any);
        if (!any)
        {
            return;
        }

        (int start, int target) = m_PlayedMoves[^1];
        PlaceOnSquare(LastMoveStartMark, start);
        PlaceOnSquare(LastMoveTargetMark, target);
    }

    private void PlaceOnSquare(GameObject? mark, int idx)
    {
        if (mark is null)
        {
            return;
        }

        (int rank, int file) = Chessboard.Index0X88ToCoords(idx);
        mark.Size = m_SquareSize;
        PlaceAt(mark, GetAnchoredPosition(rank, file, BottomColor));
    }
}
