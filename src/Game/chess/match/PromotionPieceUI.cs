using Quorve.Platform;

namespace Brakkon;

/// <summary>One choice of the promotion picker: a tap on it answers the board view with its piece.</summary>
public sealed class PromotionPieceUI : Component, IPointerClickHandler
{
    private ChessboardUI? m_ChessboardUI;

    /// <summary>The piece this choice stands for.</summary>
    public Piece Piece;

    /// <summary>The image that shows the choice in the promoting side's colour.</summary>
    public PieceImage? Image;

    public ChessboardUI? ChessboardUI
    {
        get
        {
            if (m_ChessboardUI is null || m_ChessboardUI.GameObject.IsDestroyed)
            {
                m_ChessboardUI = PieceUI.FindView(GameObject);
            }

            return m_ChessboardUI;
        }
    }

    public void OnPointerClick(PointerEvent pointer) => ChessboardUI?.OnPromotionPieceSelected(Piece);

    protected override void Awake() => m_ChessboardUI = PieceUI.FindView(GameObject);
}
