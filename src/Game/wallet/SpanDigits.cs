/*
 * Tests for the digits 0 to 9 alone; empty text passes, so callers check length.
 */
namespace Mervane;

internal static class SpanDigits
{
    public static bool ContainsOnlyDigits(this ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
