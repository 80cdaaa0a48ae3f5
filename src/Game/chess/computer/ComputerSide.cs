namespace Brakkon;

/// <summary>The colour the player asks for against the computer; <see cref="Random"/> leaves it to a draw at the start.</summary>
public enum ComputerSide
{
    White = 0,
    Black = 1,
    Random = 2,
}
