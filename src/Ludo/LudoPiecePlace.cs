namespace QuorveMenu.Rules;

/// <summary>
/// Where a piece is: its path position, and whether it has left base. A piece in base is at
/// position 0 and not open; an open piece at 0 stands on its start square.
/// </summary>
public readonly record struct LudoPiecePlace(int Position, bool IsOpen)
{
    public static LudoPiecePlace InBase => new(0, false);

    public bool IsInBase => !IsOpen;

    public bool IsHome => IsOpen && Position == LudoTopology.LastPosition;

    public static LudoPiecePlace OnPath(int position)
    {
        if (position < 0 || position > LudoTopology.LastPosition)
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, $"path positions are 0 to {LudoTopology.LastPosition}");
        }

        return new LudoPiecePlace(position, true);
    }
}
