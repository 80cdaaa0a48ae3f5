namespace Quorve.Platform;

/// <summary>The chat client of a runtime without a chat service: it never connects.</summary>
public sealed class OfflineChatClient : IChatClient
{
    public ChatState State => ChatState.Disconnected;

    public DisconnectCause DisconnectedCause => DisconnectCause.None;

    public string ChatRegion { get; set; } = "";

    public bool Connect(string address, string appId, string appVersion, string userId, byte[]? key = null) => false;

    public void Service()
    {
    }

    public bool Subscribe(string[] channels, long lastMessageId, int historyCount) => false;

    public bool PublishMessage(string channel, string message) => false;

    public void Disconnect()
    {
    }
}
