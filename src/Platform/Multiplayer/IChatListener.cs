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
