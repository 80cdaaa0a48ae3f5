using Brakkon;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// Scene 7, chess against the computer: the online chess screen's board, players, message line, move
/// list and buttons, driven by <see cref="ComputerMatch"/> instead of a room; the top bar only goes
/// back to the menu, and the button after the game starts another with the same choices.
/// </summary>
public static class ComputerChessScene
{
    public const int Number = 7;
    public const string ControllerName = "ComputerMatch";

    public static void Build(Scene scene)
    {
        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);
        scene.Create("OrientationManager").AddComponent<OrientationManager>().isPortrait = true;
        ComputerMatch match = scene.Create(ControllerName).AddComponent<ComputerMatch>();
        match.View = ChessScene.BuildBoardScreen(scene, sound, "Chess", roomCloth: false);
        Ui.Button(scene, null, "BackToMenuButton", new RectF(12, 8, 120, 44), "← Menu", Theme.Quiet, Theme.Text, () => scene.Runtime.LoadScene(MenuScene.Number), sound, 22);
        if (match.View.NewOpponentButton?.GetComponent<Label>() is Label caption)
        {
            caption.text = "New game";
        }
    }
}
