/*
 * Names a chat connection's phases; Disconnected, being zero, is the default.
 */
namespace Quorve.Platform;

public enum ChatState
{
    Disconnected,
    Connecting,
    ConnectedToFrontEnd,
    Disconnecting,
}
