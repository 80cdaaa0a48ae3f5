namespace Quorve.Server.Grains;

/// <summary>The chat end of one service node: an identity grain tells it that a newer connection took a user id over.</summary>
public interface IChatNodeObserver : IGrainObserver
{
    /// <summary>
    /// The connection no longer holds its user id: from now on it may not post, and it is closed with
    /// the reason. Answered once the node has stopped the connection posting, so the newer Hello is
    /// answered only after that.
    /// </summary>
    Task Displace(string connectionId);
}
