using Quorve.Platform;

namespace Mervane;

/// <summary>Fixes a scene's screen orientation and offers the ways back to the menu.</summary>
public sealed class OrientationManager : Component
{
    public const int MenuSceneNumber = 0;

    public bool isPortrait = true;

    protected override void Start() => SetUpDisplay();

    public void SetUpDisplay() =>
        Runtime.Orientation = isPortrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Back to the menu, keeping the service connection.</summary>
    public void DisconnectAndBack()
    {
        if (Runtime.Multiplayer.InRoom)
        {
            Runtime.Multiplayer.LeaveRoom();
        }

        Runtime.LoadScene(MenuSceneNumber);
    }

    /// <summary>Back to the menu and off the service.</summary>
    public void LeaveGame()
    {
        if (Runtime.Multiplayer.InRoom)
        {
            Runtime.Multiplayer.LeaveRoom();
            Runtime.Multiplayer.Disconnect();
        }

        Runtime.LoadScene(MenuSceneNumber);
    }

    public void LeaveRoom()
    {
        if (Runtime.Multiplayer.InRoom)
        {
            Runtime.Multiplayer.LeaveRoom();
        }
    }
}
