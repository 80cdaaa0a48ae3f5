using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The table's last chat lines, and who left or packed, in a small panel the chat strip opens: a
/// message's bubble stands 2 s, and a player who looked away reads it here again.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const int ChatLogLines = 20;

    /// <summary>The panel over the chat strip, shown and hidden by its button.</summary>
    public GameObject? chatLogPanel;

    /// <summary>The lines of <see cref="chatLogPanel"/>, one label each, in a scrolling list.</summary>
    public ScrollView? chatLogScroll;

    private readonly List<string> m_ChatLog = [];

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> ChatLog => m_ChatLog;

    /// <summary>The chat strip's button: the panel of the last lines opens, or closes again.</summary>
    public void ToggleChatLog()
    {
        if (chatLogPanel is null)
        {
            return;
        }

        chatLogPanel.SetActive(!chatLogPanel.ActiveSelf);
        if (chatLogPanel.ActiveSelf)
        {
            chatLogScroll?.ScrollToBottom();
        }
    }

    private void LogChat(string line)
    {
        m_ChatLog.Add(line);
        if (m_ChatLog.Count > ChatLogLines)
        {
            m_ChatLog.RemoveAt(0);
        }

        if (chatLogScroll?.content is not GameObject content)
        {
            return;
        }

        while (content.Children.Count < m_ChatLog.Count)
        {
            GameObject item = Scene.Create("ChatLogLine", content);
            item.Size = new System.Numerics.Vector2(content.Size.X, 22);
            Label made = item.AddComponent<Label>();
            (made.fontSize, made.color, made.alignment) = (16, Rgba.FromHex(0xF4F5FB), TextAlign.Left);
        }

        for (int i = 0; i < content.Children.Count; i++)
        {
            content.Children[i].GetComponent<Label>()!.text = i < m_ChatLog.Count ? m_ChatLog[i] : "";
        }

        chatLogScroll.ScrollToBottom();
    }

    private string ChatSenderName(int actor) =>
        Room?.GetPlayer(actor)?.NickName is { Length: > 0 } name ? name : m_SeatNicknames.GetValueOrDefault(actor, "?");
}
