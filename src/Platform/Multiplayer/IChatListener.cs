namespace Quorve.Platform;

/// <summary>What the chat client tells the app, inside its per-frame service call. Every method is optional.</summary>
public interface IChatListener
{
    void OnConnected()
    {
    }

    void OnDisconnected()
    {
    }

    void OnChatStateChange(ChatState state)
    {
    }

    void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
    }

    void OnPrivateMessage(string sender, object message, string channelName)
    {
    }

    void OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
    }

    void OnUserSubscribed(string channel, string user)
    {
    }

    void OnUserUnsubscribed(string channel, string user)
    {
    }

    /// <summary>One result per channel: false when the service refused that subscription.</summary>
    void OnSubscribed(string[] channels, bool[] results)
    {
    }

    void OnUnsubscribed(string[] channels)
    {
    }

    void DebugReturn(string message)
    {
    }
}
