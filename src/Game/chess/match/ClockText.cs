using System.Globalization;

namespace Brakkon;

/// <summary>How a chess clock reads: "10:00" from a minute up, "00:59.9" with tenths below it.</summary>
public static class ClockText
{
    public static string Format(float timeSeconds)
    {
        // Whole milliseconds first, so 59.9996 reads as a full minute and float noise never shows.
        long ms = Math.Max(0, (long)Math.Round(timeSeconds * 1000.0));
        long minutes = ms / 60_000;
        long seconds = ms / 1000 % 60;
        if (ms >= 60_000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{minutes:D2}:{seconds:D2}");
        }

        // The tenths are cut, not rounded: a clock never shows more time than is left.
        long tenths = ms % 1000 / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:D2}:{seconds:D2}.{tenths}");
    }
}
