/*
 * Turns the words of a UCI "go" command into search limits in two stages. Parse collects them in
 * an immutable record without knowing whose turn it is, and ToLimits then picks the clock of the
 * side to move. A null field means the word was not given; increments not given are zero.
 */
using System.Globalization;
using Brakkon.Engine;

namespace Brakkon.Uci;

/// <summary>The parameters of a "go" command, and the limits they give the side to move.</summary>
internal sealed record GoCommand(
    TimeSpan? WhiteTime,
    TimeSpan? BlackTime,
    TimeSpan WhiteIncrement,
    TimeSpan BlackIncrement,
    int? MovesToGo,
    TimeSpan? MoveTime,
    int? Depth,
    long? Nodes,
    bool Infinite)
{
    /// <summary>Reads the words after "go"; null with a reason when one is unknown or lacks its number.</summary>
    public static GoCommand? Parse(IReadOnlyList<string> words, out string? error)
    {
        var go = new GoCommand(null, null, TimeSpan.Zero, TimeSpan.Zero, null, null, null, null, false);
        error = null;
        for (int i = 0; i < words.Count; i++)
        {
            string word = words[i];
            if (word == "infinite")
            {
                go = go with { Infinite = true };
                continue;
            }

            // Except for "infinite", each word needs a whole number after it, so an unknown word
            // at the end is also reported as lacking one.
            if (i + 1 >= words.Count || !long.TryParse(words[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            {
                error = $"go: \"{word}\" needs a number";
                return null;
            }

            i++;
            // A negative clock or increment counts as zero: "wtime -50" leaves no time. The guards
            // below test the raw value instead, so "movetime -50" is refused.
            var millis = TimeSpan.FromMilliseconds(Math.Max(0, value));
            switch (word)
            {
                case "wtime":
                    go = go with { WhiteTime = millis };
                    break;
                case "btime":
                    go = go with { BlackTime = millis };
                    break;
                case "winc":
                    go = go with { WhiteIncrement = millis };
                    break;
                case "binc":
                    go = go with { BlackIncrement = millis };
                    break;
                case "movestogo" when value > 0:
                    // Capped before the cast, so that a number too big for an int cannot wrap:
                    // 5000000000 becomes 1000.
                    go = go with { MovesToGo = (int)Math.Min(value, 1000) };
                    break;
                case "movetime" when value > 0:
                    go = go with { MoveTime = millis };
                    break;
                case "depth" when value > 0:
                    go = go with { Depth = (int)Math.Min(value, 1000) };
                    break;
                case "nodes" when value > 0:
                    go = go with { Nodes = value };
                    break;
                default:
                    // The index already stands on the number, so "depth 0", refused by its guard,
                    // is quoted whole.
                    error = $"go: \"{word} {words[i]}\" is not understood";
                    return null;
            }
        }

        return go;
    }

    /// <summary>The limits of one search for <paramref name="sideToMove"/>: infinite ignores everything else until "stop".</summary>
    public SearchLimits ToLimits(Color sideToMove)
    {
        if (Infinite)
        {
            return SearchLimits.Infinite;
        }

        // A given movetime wins over the clock. With "wtime 60000 btime 30000" and Black to move,
        // 30 seconds and Black's increment go to FromClock; without that side's clock the time
        // stays null.
        TimeSpan? time = MoveTime;
        TimeSpan? clock = sideToMove == Color.White ? WhiteTime : BlackTime;
        if (time is null && clock is TimeSpan remaining)
        {
            var increment = sideToMove == Color.White ? WhiteIncrement : BlackIncrement;
            time = SearchLimits.FromClock(remaining, increment, MovesToGo).Time;
        }

        return new SearchLimits(Depth, Nodes, time);
    }
}
