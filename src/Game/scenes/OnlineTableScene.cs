using System.Numerics;
using Mervane;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// The scenes a full room moves into, one per online mode. The Ludo tables are built by
/// <see cref="LudoTableScene"/>; chess shows the players
/// who made the table, a cloth whose colour one phone picks for all, and the ways back to the menu.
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
        runtime.RegisterScene(ChessNumber, s => Build(s, "Chess"));
        runtime.RegisterScene(Ludo2pNumber, s => LudoTableScene.Build(s, TableVariant.Two));
        runtime.RegisterScene(Ludo4pNumber, s => LudoTableScene.Build(s, TableVariant.Four));
        runtime.RegisterScene(Ludo6pNumber, s => LudoTableScene.Build(s, TableVariant.Six));
    }

    private static void Build(Scene scene, string title)
    {
        Vector2 canvas = new(540, 960);
        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);
        OrientationManager orientation = scene.Create("OrientationManager").AddComponent<OrientationManager>();
        orientation.isPortrait = true;

        Ui.Panel(scene, null, "Background", new RectF(0, 0, canvas.X, canvas.Y), Theme.Background);
        Ui.Label(scene, null, "TableTitle", new RectF(0, 90, canvas.X, 60), title, 44, Theme.Gold);

        Image clothImage = Ui.Image(scene, null, "TableCloth", new RectF(40, 180, 460, 460), Rgba.White);
        clothImage.cornerRadius = 30;
        GameObject cloth = clothImage.GameObject;
        cloth.AddComponent<NetworkView>().viewId = ClothViewId;
        cloth.AddComponent<ChangeColor>();
        cloth.Material.SetColor(Material.MainColor, Theme.CardEdge);
        Label players = Ui.Label(scene, cloth, "TablePlayers", new RectF(20, 20, 420, 420), "", 28, Theme.Text, wrap: true);
        scene.Create("TablePlayersList").AddComponent<TablePlayersList>().label = players;

        Ui.Button(scene, null, "BackToMenuButton", new RectF(70, 680, 400, 72), "Back to menu", Theme.Gold, Theme.DarkText, orientation.DisconnectAndBack, sound, 28);
        Ui.Button(scene, null, "LeaveGameButton", new RectF(70, 770, 400, 64), "Leave and go offline", Theme.Quiet, Theme.Text, orientation.LeaveGame, sound, 24);
    }
}
