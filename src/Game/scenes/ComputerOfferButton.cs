using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>The waiting rooms' "Play now with computer players", over the line the countdown uses, hidden until a table offers it.</summary>
public static class ComputerOfferButton
{
    public static void Build(Scene scene, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        Button button = Ui.Button(scene, null, RelayConnect.ComputerOfferButtonName, new RectF(50, 636, 440, 56), RelayConnect.ComputerOfferText, Theme.Blue, Theme.Text, lobby.PlayWithComputers, sound, 22);
        button.GameObject.SortOrder = 46;
        button.GameObject.SetActive(false);
        lobby.computerOfferButton = button;
    }
}
