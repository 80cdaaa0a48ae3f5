using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The picture of one chess piece, drawn from the font's chess glyphs: the filled shape in the
/// piece's colour, then the outline shape over it. White's outline is dark; Black's is its own dark
/// colour, with a light halo under the filled shape instead: a light outline over the font's thin
/// queen, bishop and rook made Black's read as White's. <see cref="Name"/> is a colour letter ("w"
/// for White) and a piece letter as <see cref="Chessboard.CharToPiece"/> reads it: "wK", "bP".
/// </summary>
public sealed record PiecePicture(string Name, char FilledGlyph, char OutlineGlyph, Rgba Fill, Rgba Outline, Rgba? Halo = null)
{
    private static readonly Rgba s_WhiteFill = Rgba.FromHex(0xFBF6E9);
    private static readonly Rgba s_WhiteOutline = Rgba.FromHex(0x20222E);
    private static readonly Rgba s_BlackFill = Rgba.FromHex(0x23252F);
    private static readonly Rgba s_BlackOutline = s_BlackFill;
    private static readonly Rgba s_BlackHalo = Rgba.FromHex(0xE8E4D8);

    /// <summary>The glyphs as the text a frame draws, made once rather than every frame.</summary>
    public string FilledText { get; } = FilledGlyph.ToString();

    public string OutlineText { get; } = OutlineGlyph.ToString();

    /// <summary>The twelve pictures, White's then Black's, king to pawn.</summary>
    public static IReadOnlyList<PiecePicture> Standard { get; } =
    [
        .. "KQRBNP".Select(letter => Of(Color.White, letter)),
        .. "KQRBNP".Select(letter => Of(Color.Black, letter)),
    ];

    /// <summary>The picture of a side's piece by its letter (K, Q, R, B, N or P).</summary>
    public static PiecePicture Of(Color color, char letter)
    {
        // U+2654 to U+2659 are the outline shapes (king to pawn), U+265A to U+265F the filled ones.
        int offset = "KQRBNP".IndexOf(char.ToUpperInvariant(letter), StringComparison.Ordinal);
        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(letter), letter, "a piece letter is one of K, Q, R, B, N, P");
        }

        bool white = color == Color.White;
        return new PiecePicture(
            (white ? "w" : "b") + char.ToUpperInvariant(letter),
            (char)(0x265A + offset),
            (char)(0x2654 + offset),
            white ? s_WhiteFill : s_BlackFill,
            white ? s_WhiteOutline : s_BlackOutline,
            white ? null : s_BlackHalo);
    }

    /// <summary>The colour the name's first letter stands for.</summary>
    public Color Color => Name.Length > 0 && Name[0] == 'w' ? Color.White : Color.Black;

    /// <summary>The piece the name's second letter stands for; <see cref="Piece.None"/> for a name too short.</summary>
    public Piece Piece => Name.Length > 1 ? Chessboard.CharToPiece(Name[1], Color) : Piece.None;
}
