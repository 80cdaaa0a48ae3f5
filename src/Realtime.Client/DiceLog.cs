using System.Globalization;
using System.Text.RegularExpressions;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// Reads back what <see cref="RoomDiceLedger"/> wrote into a log (each round's commitment, its rolls and
/// its seed) and does the check again, apart from the app: the seed must be the committed one, and
/// every roll the seed's roll of that number.
/// </summary>
public static partial class DiceLog
{
    /// <summary>The check of every round the lines reveal, in the order the seeds came.</summary>
    public static IReadOnlyList<DiceLogRound> Check(IEnumerable<string> lines)
    {
        var commitments = new Dictionary<(string Room, int Round), byte[]?>();
        var rolls = new Dictionary<(string Room, int Round), List<(long Index, int Value)>>();
        var rounds = new List<DiceLogRound>();
        foreach (string line in lines)
        {
            Match m = Line().Match(line);
            if (!m.Success)
            {
                continue;
            }

            var key = (m.Groups["room"].Value, int.Parse(m.Groups["round"].Value, CultureInfo.InvariantCulture));
            if (m.Groups["commitment"].Success)
            {
                commitments[key] = m.Groups["commitment"].Value == "(none)" ? null : Convert.FromHexString(m.Groups["commitment"].Value);
                rolls[key] = [];
            }
            else if (m.Groups["index"].Success)
            {
                if (!rolls.TryGetValue(key, out var seen))
                {
                    rolls[key] = seen = [];
                }

                seen.Add((long.Parse(m.Groups["index"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture)));
            }
            else
            {
                byte[] seed = Convert.FromHexString(m.Groups["seed"].Value);
                bool committed = commitments.GetValueOrDefault(key) is byte[] commitment && TableDice.Commits(seed, commitment);
                List<(long Index, int Value)> seen = rolls.GetValueOrDefault(key) ?? [];
                var wrong = seen.Where(r => TableDice.Roll(seed, r.Index) != r.Value).Select(r => (r.Index, r.Value, TableDice.Roll(seed, r.Index))).ToList();
                rounds.Add(new DiceLogRound(key.Item1, key.Item2, committed, seen.Count, wrong));
                rolls.Remove(key);
            }
        }

        return rounds;
    }

    [GeneratedRegex(@"dice: room (?<room>.+?) round (?<round>\d+) (?:commitment (?<commitment>[0-9a-f]+|\(none\))|roll (?<index>\d+) = (?<value>\d+) for actor \d+|seed (?<seed>[0-9a-f]+))$", RegexOptions.CultureInvariant)]
    private static partial Regex Line();
}
