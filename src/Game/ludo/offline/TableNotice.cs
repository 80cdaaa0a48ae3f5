using Quorve.Platform;

namespace QuorveMenu;

/// <summary>A short message over the table that hides itself after a few seconds.</summary>
public sealed class TableNotice : Component
{
    public const double ShowSeconds = 4;

    public Label? label;

    /// <summary>Shows the text, or keeps it up for another full while when it is already shown.</summary>
    public void Show(string text)
    {
        if (label is not null)
        {
            label.text = text;
        }

        CancelInvoke(nameof(Hide));
        GameObject.SetActive(true);
        Invoke(nameof(Hide), Hide, ShowSeconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
