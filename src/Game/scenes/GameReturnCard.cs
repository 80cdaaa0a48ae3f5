/*
 * Builds the hidden card that offers a way back into a running game, and the GameReturn behaviour
 * behind it. The behaviour is created first because the two buttons call its methods; the message,
 * captions and panel are then stored in its fields, so it can fill and show the card later.
 */
using System.Numerics;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>The menu's "Return to your game" card (<see cref="GameReturn"/>), over the game-choice page.</summary>
public static class GameReturnCard
{
    /// <summary>
    /// Between the menu's "Chips back" notice (62) and "Profile reset" (65), so the latter covers
    /// this card.
    /// </summary>
    public const int SortOrder = 63;

    public static GameReturn Build(Scene scene, Vector2 canvas, GameObject commonScreen, ButtonClickSoundPlayer sound)
    {
        GameReturn offer = scene.Create("GameReturn").AddComponent<GameReturn>();
        offer.commonScreen = commonScreen;

        GameObject panel = Ui.Panel(scene, null, "GameReturnPanel", new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true).GameObject;
        panel.SortOrder = SortOrder;
        GameObject card = Ui.Panel(scene, panel, "GameReturnCard", new RectF(40, 300, 460, 360), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "GameReturnTitle", new RectF(20, 26, 420, 44), GameReturn.Title, 32, Theme.Gold);
        // Built empty; the text has to be set through this field.
        offer.message = Ui.Label(scene, card, "GameReturnText", new RectF(30, 82, 400, 110), "", 22, Theme.Text, wrap: true);
        offer.returnButton = Ui.Button(scene, card, "ReturnToGameButton", new RectF(40, 200, 380, 72), GameReturn.ReturnCaption, Theme.Gold, Theme.DarkText, offer.ReturnToGame, sound, 28);
        Button leave = Ui.Button(scene, card, "LeaveGameButton", new RectF(40, 284, 380, 60), GameReturn.LeaveCaption, Theme.Quiet, Theme.Text, offer.LeaveGame, sound, 24);
        offer.leaveCaption = leave.GameObject.GetComponent<Label>();
        offer.panel = panel;
        panel.SetActive(false);
        return offer;
    }
}
