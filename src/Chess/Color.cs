namespace Brakkon;

/// <summary>The colour bits of a square value; the numbers are the bits themselves.</summary>
public enum Color
{
    None = 0,
    White = 16,
    Black = 32,
}
