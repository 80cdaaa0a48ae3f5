/*
 * Gives the runtime a builder for each scene number, which LoadScene calls then refer to; the
 * online tables add theirs through OnlineTableScene.Register.
 */
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>Every scene of the game by number.</summary>
public static class GameScenes
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.RegisterScene(MenuScene.Number, MenuScene.Build);
        runtime.RegisterScene(OfflineTableScene.Number, OfflineTableScene.Build);
        OnlineTableScene.Register(runtime);
        runtime.RegisterScene(SixBoardScene.Number, SixBoardScene.Build);
        runtime.RegisterScene(ComputerChessScene.Number, ComputerChessScene.Build);
    }
}
