using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// The scenes a full room moves into, one per online mode: the Ludo tables are built by
/// <see cref="LudoTableScene"/>, the chess board by <see cref="ChessScene"/>.
/// </summary>
public static class OnlineTableScene
{
    public const int ChessNumber = 1;
    public const int Ludo2pNumber = 2;
    public const int Ludo4pNumber = 4;
    public const int Ludo6pNumber = 5;

    /// <summary>The cloth's view id: a scene object, so the room owns it and the master picks its colour.</summary>
    public const int ClothViewId = 1;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(ChessNumber, ChessScene.Build);
        runtime.RegisterScene(Ludo2pNumber, s => LudoTableScene.Build(s, TableVariant.Two));
        runtime.RegisterScene(Ludo4pNumber, s => LudoTableScene.Build(s, TableVariant.Four));
        runtime.RegisterScene(Ludo6pNumber, s => LudoTableScene.Build(s, TableVariant.Six));
    }
}
