using System.Globalization;
using Quorve.Realtime.Client;

// Checks the table dice a Quorve log saw: every revealed round's seed against the commitment the room
// published before its first roll, and every roll against the seed. Exit 0 when all match, 1 when any
// does not, 2 on bad use.
if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: dotnet run --project tools/DiceCheck -- <quorve.log>");
    return 2;
}

IReadOnlyList<DiceLogRound> rounds = DiceLog.Check(File.ReadLines(args[0]));
foreach (DiceLogRound round in rounds)
{
    string verdict = round.AllMatch
        ? $"all {round.Rolls} rolls match the seed"
        : !round.CommitmentMatches ? "the seed is not the one committed to" : $"{round.Wrong.Count} of {round.Rolls} rolls do not match";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room {round.Room} round {round.Round}: {verdict}"));
    foreach ((long index, int logged, int seedGives) in round.Wrong)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  roll {index} was {logged}; the seed gives {seedGives}"));
    }
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rounds {rounds.Count}, matching {rounds.Count(r => r.AllMatch)}"));
return rounds.All(r => r.AllMatch) ? 0 : 1;
