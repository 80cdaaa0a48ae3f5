using Quorve.Platform;

namespace Mervane;

/// <summary>
/// "Connection lost — reconnecting…" over the game while the room connection is down and coming back by
/// itself; it takes every tap meanwhile, and goes when the connection is back or given up.
/// </summary>
public sealed class ConnectionNotice : Component, IMultiplayerCallbacks
{
    public const string Text = "Connection lost — reconnecting…";

    public GameObject? panel;

    protected override void Start()
    {
        Runtime.Multiplayer.AddCallbackTarget(this);
        panel?.SetActive(Runtime.Multiplayer.IsReconnecting);
    }

    protected override void OnDestroy() => Runtime.Multiplayer.RemoveCallbackTarget(this);

    void IMultiplayerCallbacks.OnConnectionInterrupted() => panel?.SetActive(true);

    void IMultiplayerCallbacks.OnConnectionResumed(bool replayed) => panel?.SetActive(false);

    void IMultiplayerCallbacks.OnDisconnected(DisconnectCause cause) => panel?.SetActive(false);
}
