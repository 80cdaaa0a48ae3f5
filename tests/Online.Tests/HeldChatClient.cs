using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>
/// The real chat client, except that its connection waits until the test lets it go; it keeps
/// whether each subscribe asked of it could be sent.
/// </summary>
public sealed class HeldChatClient(IChatClient real) : IChatClient
{
    private (string Address, string AppId, string AppVersion, string UserId, byte[]? Key)? m_Connect;

    public List<bool> Subscribes { get; } = [];

    public ChatState State => real.State;

    public DisconnectCause DisconnectedCause => real.DisconnectedCause;

    public string ChatRegion
    {
        get => real.ChatRegion;
        set => real.ChatRegion = value;
    }

    public bool Connect(string address, string appId, string appVersion, string userId, byte[]? key = null)
    {
        m_Connect = (address, appId, appVersion, userId, key);
        return true;
    }

    /// <summary>Makes the connection the app asked for.</summary>
    public void Release()
    {
        if (m_Connect is var (address, appId, appVersion, userId, key))
        {
            real.Connect(address, appId, appVersion, userId, key);
        }
    }

    public void Service() => real.Service();

    public bool Subscribe(string[] channels, long lastMessageId, int historyCount)
    {
        bool sent = real.Subscribe(channels, lastMessageId, historyCount);
        Subscribes.Add(sent);
        return sent;
    }

    public bool PublishMessage(string channel, string message) => real.PublishMessage(channel, message);

    public void Disconnect() => real.Disconnect();
}
