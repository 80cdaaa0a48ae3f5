using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The images of one kind of piece of one side, made once from the template and handed out in turn:
/// as many as that side can ever own of the kind, so no image is made during play.
/// </summary>
public sealed class PieceImagePool
{
    private readonly PieceImage[] m_SvgImages;
    private int m_Idx;

    public PieceImagePool(GameObject template, PiecePicture sprite, Piece piece)
    {
        Scene scene = template.Scene;
        PieceImage? model = template.GetComponent<PieceImage>();
        m_SvgImages = new PieceImage[Capacity(piece)];
        for (int i = 0; i < m_SvgImages.Length; i++)
        {
            GameObject copy = scene.Create(sprite.Name, template.Parent);
            copy.Size = template.Size;
            copy.Position = template.Position;
            PieceImage image = copy.AddComponent<PieceImage>();
            image.picture = sprite;
            image.glyphScale = model?.glyphScale ?? image.glyphScale;
            copy.AddComponent<PieceUI>();
            copy.SetActive(false);
            m_SvgImages[i] = image;
        }
    }

    public IReadOnlyList<PieceImage> Images => m_SvgImages;

    /// <summary>The most pieces of one kind a side can own: 8 pawns; 2 of a kind plus 8 promoted; 1 queen plus 8 promoted; 1 king.</summary>
    public static int Capacity(Piece piece) => piece switch
    {
        Piece.WhitePawn or Piece.BlackPawn => 8,
        Piece.Knight or Piece.Bishop or Piece.Rook => 10,
        Piece.Queen => 9,
        Piece.King => 1,
        _ => 0,
    };

    /// <summary>Shows the next image of the pool and hands it out; the images go round in turn.</summary>
    public PieceImage? GetImage()
    {
        if (m_SvgImages.Length == 0)
        {
            return null;
        }

        m_Idx = (m_Idx + 1) % m_SvgImages.Length;
        PieceImage image = m_SvgImages[m_Idx];
        image.GameObject.SetActive(true);
        return image;
    }

    public void HideAll()
    {
        foreach (PieceImage image in m_SvgImages)
        {
            image.GameObject.SetActive(false);
        }
    }

    public void SetDraggingEnabled(bool enabled)
    {
        foreach (PieceImage image in m_SvgImages)
        {
            image.raycastTarget = enabled;
        }
    }
}
