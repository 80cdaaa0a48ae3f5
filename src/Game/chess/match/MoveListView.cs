using System.Numerics;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The game's moves in standard notation, numbered by full move ("1. e4 e5"), a few full moves a
/// row; it keeps its latest row in sight and marks the latest full move.
/// </summary>
public sealed class MoveListView : Component
{
    private readonly List<string> m_Moves = [];
    private readonly List<Label> m_Cells = [];

    public ScrollView? scroll;

    public int movesPerRow = 3;

    public float rowHeight = 26;

    public float fontSize = 19;

    public Rgba textColor = Rgba.FromHex(0xC9CCDA);

    public Rgba latestColor = Rgba.FromHex(0xF2B632);

    public IReadOnlyList<string> Moves => m_Moves;

    public void Add(string move)
    {
        m_Moves.Add(move);
        Show();
    }

    public void RemoveLast()
    {
        if (m_Moves.Count > 0)
        {
            m_Moves.RemoveAt(m_Moves.Count - 1);
            Show();
        }
    }

    /// <summary>"12. Nf3 Nc6" for the full move of that number (from 1), as far as it is played.</summary>
    public static string FullMoveText(IReadOnlyList<string> moves, int fullMove)
    {
        int white = (fullMove - 1) * 2;
        string text = $"{fullMove}. {moves[white]}";
        return white + 1 < moves.Count ? text + " " + moves[white + 1] : text;
    }

    private void Show()
    {
        if (scroll?.content is not GameObject content)
        {
            return;
        }

        int fullMoves = (m_Moves.Count + 1) / 2;
        GameObject.SetActive(fullMoves > 0);
        while (m_Cells.Count < fullMoves)
        {
            AddCell(content);
        }

        for (int i = 0; i < m_Cells.Count; i++)
        {
            Label cell = m_Cells[i];
            bool played = i < fullMoves;
            cell.text = played ? FullMoveText(m_Moves, i + 1) : "";
            cell.color = i == fullMoves - 1 ? latestColor : textColor;
        }

        // Rows without a move stay out of the layout, so the list never scrolls past its last move.
        GameObject[] rows = [.. content.Children];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r].SetActive(r * movesPerRow < fullMoves);
        }

        scroll.ScrollToBottom();
    }

    private void AddCell(GameObject content)
    {
        int index = m_Cells.Count;
        if (index % movesPerRow == 0)
        {
            GameObject newRow = Scene.Create("MoveRow" + (index / movesPerRow), content);
            newRow.Size = new Vector2(scroll!.GameObject.Size.X, rowHeight);
        }

        GameObject row = content.Children[index / movesPerRow];
        float width = (scroll!.GameObject.Size.X - (2 * scroll.padding)) / movesPerRow;
        GameObject cell = Scene.Create("Move" + (index + 1), row);
        cell.Position = new Vector2(scroll.padding + (width * (index % movesPerRow)), 0);
        cell.Size = new Vector2(width, rowHeight);
        Label label = cell.AddComponent<Label>();
        label.fontSize = fontSize;
        label.alignment = TextAlign.Left;
        m_Cells.Add(label);
    }
}
