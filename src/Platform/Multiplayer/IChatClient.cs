namespace Quorve.Platform;

/// <summary>The chat service: named channels, each message stamped by the service with its sender's user id.</summary>
public interface IChatClient
{
    ChatState State { get; }

    /// <summary>Why the last connection ended, from the moment the listener hears that it did; None before that.</summary>
    DisconnectCause DisconnectedCause { get; }

    string ChatRegion { get; set; }

    /// <summary>
    /// Connects under <paramref name="userId"/>, the player's name, which the installation
    /// <paramref name="key"/> must hold; without a key the service may serve an anonymous connection
    /// under a random id (tools and tests) or refuse it.
    /// </summary>
    bool Connect(string address, string appId, string appVersion, string userId, byte[]? key = null);

    /// <summary>Hands the listener what arrived; the app calls it every frame.</summary>
    void Service();

    /// <summary>Subscribes; history count -1 asks for the channel's recent history (the last 50), 0 for none.</summary>
    bool Subscribe(string[] channels, long lastMessageId, int historyCount);

    bool PublishMessage(string channel, string message);

    void Disconnect();
}
