using System.Numerics;

namespace Quorve.Platform;

/// <summary>Places the shown children in rows of <see cref="columns"/> cells, left to right, top to bottom.</summary>
public sealed class GridLayout : Component
{
    public int columns = 5;

    public Vector2 cellSize = new(80, 80);

    public Vector2 spacing = new(10, 10);

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        int index = 0;
        foreach (GameObject child in GameObject.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            int row = index / columns;
            int column = index % columns;
            child.Position = new Vector2(column * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y));
            child.Size = cellSize;
            index++;
        }
    }
}
