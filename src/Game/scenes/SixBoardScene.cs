using System.Numerics;
using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// Scene 9, the six-colour board to look at: no game runs on it. Two pieces of each colour wait in
/// base, one stands on the loop and one in its home column or home, so the picture shows where the
/// board data puts pieces on the painted squares.
/// </summary>
public static class SixBoardScene
{
    public const int Number = 9;
    public const float BoardTop = (960 - LudoArt.SixBoardHeight) / 2f;
    public const float PieceSize = 33;

    public static void Build(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        Ui.Panel(scene, null, "Background", new RectF(0, 0, 540, 960), Theme.Background);
        Ui.Label(scene, null, "BoardTitle", new RectF(0, 100, 540, 50), "Ludo · 6 seats", 30, Theme.Text);
        Image board = Ui.Image(scene, null, "SixBoard", new RectF(0, BoardTop, LudoArt.SixBoardWidth, LudoArt.SixBoardHeight), Rgba.White, runtime.Resources.LoadSprite("ludo/board6"));

        for (int seat = 0; seat < LudoSixBoard.Colours.Count; seat++)
        {
            string colour = LudoSixBoard.Colours[seat];
            IReadOnlyList<Vector2> path = LudoSixBoard.PathOf(colour);
            Vector2[] places =
            [
                LudoSixBoard.BasePlace(colour, 1),
                LudoSixBoard.BasePlace(colour, 2),
                path[(seat * 7) + 2],
                path[53 + (seat % 4)],
            ];
            for (int i = 0; i < places.Length; i++)
            {
                Vector2 centre = places[i] * LudoArt.SixCell;
                var rect = new RectF(centre.X - (PieceSize / 2), centre.Y - (PieceSize / 2), PieceSize, PieceSize);
                Ui.Image(scene, board.GameObject, $"{colour}Piece{i + 1}", rect, Rgba.White, runtime.Resources.LoadSprite("ludo/piece/" + colour));
            }
        }
    }
}
