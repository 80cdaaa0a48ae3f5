/*
 * Resolves a resource name by trying the fixed names and prefixes in turn and calling the art
 * class that makes the picture or sound. A name that matches nothing gives null from both loaders,
 * so callers must handle null. No result is kept here: asking twice for one name calls the art
 * class twice.
 */
using System.Globalization;
using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>The game's pictures and sounds by name: "avatars/0" to "avatars/24", "avatars/computer", "ludo/board", "ludo/board6", "sounds/click", "sounds/step", "sounds/chess-move", "sounds/chess-capture".</summary>
public sealed class GameResources : IResourceLoader
{
    public const string FontFile = "assets/fonts/DejaVuSans.ttf";

    /// <summary>The font shipped beside the program.</summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, FontFile);

    public Sprite? LoadSprite(string name)
    {
        const string avatars = "avatars/";
        // NumberStyles.None accepts bare digits only, so "avatars/-1" and "avatars/computer" fail
        // to parse and fall through to the checks below. "avatars/07" parses as 7 and gives the
        // same face as "avatars/7".
        if (name.StartsWith(avatars, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(avatars.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            && number is >= 0 and < AvatarArt.Count)
        {
            return AvatarArt.Create(number);
        }

        if (name == ComputerAvatarArt.Name)
        {
            return ComputerAvatarArt.Create();
        }

        if (name == "ludo/board")
        {
            return LudoArt.Board();
        }

        if (name == "ludo/board6")
        {
            return LudoArt.SixBoard();
        }

        const string pieces = "ludo/piece/";
        // The colour is checked before drawing, so an unknown one ends in null and never reaches
        // LudoArt.Piece.
        if (name.StartsWith(pieces, StringComparison.Ordinal) && QuorveMenu.LudoColors.IsKnown(name[pieces.Length..]))
        {
            return LudoArt.Piece(name[pieces.Length..]);
        }

        const string dice = "ludo/dice/";
        // Faces count from 1: "ludo/dice/0" and "ludo/dice/7" both fall through to null.
        if (name.StartsWith(dice, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(dice.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int face)
            && face is >= 1 and <= 6)
        {
            return LudoArt.DiceFace(face);
        }

        return null;
    }

    public AudioClip? LoadClip(string name) => name switch
    {
        "sounds/click" => SoundArt.Click(),
        "sounds/step" => SoundArt.Step(),
        "sounds/chess-move" => SoundArt.ChessMove(),
        "sounds/chess-capture" => SoundArt.ChessCapture(),
        _ => null,
    };
}
