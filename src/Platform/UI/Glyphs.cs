using System.Collections.Frozen;

namespace Quorve.Platform;

/// <summary>
/// The characters the window's font is loaded with: every character the game writes (Latin text,
/// punctuation, chess pieces, dice faces) and nothing else. Any other character would be drawn as
/// "?", so text the player types is held to these.
/// </summary>
public static class Glyphs
{
    private static readonly int[] s_CodePoints = Build();
    private static readonly FrozenSet<int> s_Set = s_CodePoints.ToFrozenSet();

    /// <summary>The code points the renderer loads from the font, in ascending order.</summary>
    public static IReadOnlyList<int> CodePoints => s_CodePoints;

    /// <summary>True when the app's font has a drawn shape for <paramref name="c"/>; surrogate halves never do.</summary>
    public static bool CanDraw(char c) => s_Set.Contains(c);

    /// <summary>True when every character of <paramref name="text"/> can be drawn.</summary>
    public static bool CanDrawAll(string text)
    {
        foreach (char c in text)
        {
            if (!CanDraw(c))
            {
                return false;
            }
        }

        return true;
    }

    private static int[] Build()
    {
        var points = new SortedSet<int>();
        // Printable ASCII, then Latin-1 and Latin Extended-A (accented letters of most European names).
        AddRange(points, 32, 126);
        AddRange(points, 160, 383);
        points.UnionWith([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715, 0x266A]);
        AddRange(points, 0x2654, 0x265F); // chess pieces
        AddRange(points, 0x2680, 0x2685); // dice faces
        return [.. points];
    }

    private static void AddRange(SortedSet<int> points, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            points.Add(c);
        }
    }
}
