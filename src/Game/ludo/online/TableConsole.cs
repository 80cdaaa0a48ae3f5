using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The table's status console: its text broken into lines that fit the panel's width, one label a
/// line in a scrolling list, so a long text scrolls inside the panel instead of running out of it.
/// </summary>
public sealed class TableConsole : Component
{
    public ScrollView? scroll;
    public float lineHeight = 22;
    public float fontSize = 16;
    public Rgba color = Rgba.White;

    /// <summary>How many characters of the console's text fit a line of the panel.</summary>
    public int charactersPerLine = 50;

    private string m_Text = "";

    public string Text => m_Text;

    /// <summary>Words go to the next line where a line would pass <paramref name="width"/> characters; a longer word is cut.</summary>
    public static IReadOnlyList<string> Wrap(string text, int width)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string rest = word;
                while (rest.Length > width)
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line);
                        line = "";
                    }

                    lines.Add(rest[..width]);
                    rest = rest[width..];
                }

                if (line.Length == 0)
                {
                    line = rest;
                }
                else if (line.Length + 1 + rest.Length <= width)
                {
                    line += " " + rest;
                }
                else
                {
                    lines.Add(line);
                    line = rest;
                }
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        return lines;
    }

    public void Show(string text)
    {
        if (text == m_Text || scroll?.content is not GameObject content)
        {
            return;
        }

        m_Text = text;
        IReadOnlyList<string> lines = Wrap(text, charactersPerLine);
        IReadOnlyList<GameObject> items = content.Children;
        for (int i = 0; i < Math.Max(lines.Count, items.Count); i++)
        {
            if (i >= items.Count)
            {
                GameObject item = Scene.Create("ConsoleLine", content);
                item.Size = new System.Numerics.Vector2(content.Size.X, lineHeight);
                Label made = item.AddComponent<Label>();
                (made.fontSize, made.color, made.alignment) = (fontSize, color, TextAlign.Left);
            }

            GameObject line = content.Children[i];
            line.SetActive(i < lines.Count);
            line.GetComponent<Label>()!.text = i < lines.Count ? lines[i] : "";
        }
    }
}
