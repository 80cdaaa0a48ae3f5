using System.Numerics;

namespace Quorve.Platform;

/// <summary>The draw calls of one frame, back to front, built by the runtime and read by the window.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> m_Commands = new(256);

    public Vector2 Canvas { get; set; }

    public IReadOnlyList<DrawCommand> Commands => m_Commands;

    public void Add(in DrawCommand command) => m_Commands.Add(command);

    public void Clear() => m_Commands.Clear();

    /// <summary>Whether the two lists would draw the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.Canvas != Canvas || other.m_Commands.Count != m_Commands.Count)
        {
            return false;
        }

        for (int i = 0; i < m_Commands.Count; i++)
        {
            if (!m_Commands[i].Equals(other.m_Commands[i]))
            {
                return false;
            }
        }

        return true;
    }

    public void CopyFrom(DrawList other)
    {
        m_Commands.Clear();
        m_Commands.AddRange(other.m_Commands);
        Canvas = other.Canvas;
    }
}
