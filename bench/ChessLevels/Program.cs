using System.Globalization;
using Brakkon;
using Brakkon.Engine;
using Quorve.Bench.ChessLevels;

// Plays a level against the level below it, in pairs of games from the same opening with the
// colours swapped, every move under the same node budget:
//   dotnet run -c Release --project bench/ChessLevels -- --level L --pairs N [--first P] [--nodes X] [--verbose]
// prints: level L vs L-1: wins W draws D losses L score S% (of the games, for level L).
// Several processes with different --first cover one match in parallel; add their lines up.
int level = 2;
int pairs = 10;
int first = 0;
long nodes = 20_000;
bool verbose = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--verbose")
    {
        verbose = true;
        continue;
    }

    string? value = i + 1 < args.Length ? args[++i] : null;
    bool ok = args[i - 1] switch
    {
        "--level" => int.TryParse(value, CultureInfo.InvariantCulture, out level) && level is > EngineLevel.Lowest and <= EngineLevel.Highest,
        "--pairs" => int.TryParse(value, CultureInfo.InvariantCulture, out pairs) && pairs > 0,
        "--first" => int.TryParse(value, CultureInfo.InvariantCulture, out first) && first >= 0,
        "--nodes" => long.TryParse(value, CultureInfo.InvariantCulture, out nodes) && nodes > 0,
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"bad option: {args[i - 1]} {value}");
        Console.Error.WriteLine("usage: ChessLevels --level 2..8 --pairs N [--first P] [--nodes X] [--verbose]");
        return 2;
    }
}

var stronger = EngineLevel.Of(level);
var weaker = EngineLevel.Of(level - 1);
var limits = SearchLimits.ForNodes(nodes);
int wins = 0, draws = 0, losses = 0;
for (int pair = first; pair < first + pairs; pair++)
{
    var opening = Opening(pair);
    foreach (bool strongerWhite in new[] { true, false })
    {
        var white = strongerWhite ? stronger : weaker;
        var black = strongerWhite ? weaker : stronger;
        Color winner = Match.Play(opening, white, black, limits, seed: (pair * 2) + (strongerWhite ? 0 : 1), out var moves);
        if (verbose)
        {
            Console.WriteLine($"pair {pair} level {white.Number} (white) vs {black.Number}: {winner} after {moves.Count} plies: {string.Join(' ', moves)}");
        }

        Color strongerColor = strongerWhite ? Color.White : Color.Black;
        if (winner == Color.None)
        {
            draws++;
        }
        else if (winner == strongerColor)
        {
            wins++;
        }
        else
        {
            losses++;
        }
    }
}

int games = wins + draws + losses;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level} vs {level - 1}: wins {wins} draws {draws} losses {losses} score {100.0 * (wins + (draws / 2.0)) / games:F1}%"));
return 0;

// An opening line and two more moves drawn at random among those a shallow search finds fair
// (within 60 centipawns of the best), the same for both games of a pair.
static IReadOnlyList<EngineMove> Opening(int pair)
{
    var position = EnginePosition.Start();
    foreach (string move in Openings.Lines[pair % Openings.Lines.Length])
    {
        position.TryPlay(EngineMove.Parse(move)!.Value);
    }

    var chooser = new ChessEngine(hashMegabytes: 1, random: new Random(1000 + pair));
    var fairMoves = new EngineLevel(0, MaxDepth: 2, Margin: 60, Spread: 1000);
    for (int extra = 0; extra < 2; extra++)
    {
        var choice = chooser.Play(position, fairMoves, SearchLimits.ForDepth(2), CancellationToken.None);
        position.TryPlay(choice.BestMove!.Value);
    }

    return position.Moves;
}
