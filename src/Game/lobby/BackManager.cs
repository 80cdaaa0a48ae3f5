using Quorve.Platform;

namespace Mervane;

/// <summary>A plain back button: leaves the room and returns to the menu.</summary>
public sealed class BackManager : Component
{
    public void OnClickGoBack()
    {
        Runtime.Multiplayer.LeaveRoom();
        Runtime.LoadScene(OrientationManager.MenuSceneNumber);
    }
}
