namespace Quorve.Bench.Window;

/// <summary>
/// One scene of play the window is measured in: how the window gets there (steps of its own, in canvas
/// units), which scene number it is, and what the headless peers at the same service do meanwhile.
/// </summary>
internal sealed record WindowScene(string Name, int SceneNumber, string[] Steps, int Peers, Action<PeerPhones> Seek, IReadOnlyDictionary<string, string>? Settings = null)
{
    // The name screen: a name, then continue; repeated until the log says the name was taken, as a press
    // that a busy first frame sees together with its release is no press.
    private static string[] NameSteps(string name) =>
        ["repeat 30 1 Playing as", "a click 270 502", $"a type {name}", "a click 270 597", "wait 1.5", "end", "wait 3"];

    public static IReadOnlyList<WindowScene> All(string name) =>
    [
        new("menu", 0, NameSteps(name), 0, _ => { }),
        new("offline-4", 3, [.. NameSteps(name), "repeat 25 1 scene 3 loaded", "a click 263 438", "wait 3", "end"], 0, _ => { }),
        new("offline-2", 3, [.. NameSteps(name), "repeat 25 1 scene 3 loaded", "a click 421 438", "wait 3", "end"], 0, _ => { }),
        Table(name, 2, 2),
        Table(name, 4, 4),
        Table(name, 6, 5),
        // A press that a busy frame lost leaves the window in the menu; a second lands on the waiting room's shade.
        new("chess", 1, [.. NameSteps(name), "a click 421 510", "wait 1", "a click 421 510"], 1, peers => peers.Click("FindChessButton")),
        // Level 8, the player Black, no clock: the computer's first move is thought for 20 s while the frames are measured.
        new("chess-computer", 7, [.. NameSteps(name), "a click 263 510", "wait 1", "a click 470 307", "a click 270 435", "a click 118 539", "a click 176 663"], 0, _ => { },
            new Dictionary<string, string> { ["QUORVE_Chess__ComputerMoveSeconds"] = "20" }),
    ];

    /// <summary>A public table of <paramref name="seats"/>: the public tab, the size, the table button.</summary>
    private static WindowScene Table(string name, int seats, int sceneNumber)
    {
        int sizeX = 120 + (150 * ((seats / 2) - 1));
        return new($"table-{seats}", sceneNumber,
            [.. NameSteps(name), "a click 306 180", "wait 0.5", $"a click {sizeX} 228", "wait 0.5", "a click 270 286", "wait 2", "a click 270 286"],
            seats - 1,
            peers => peers.SearchPublicTable(seats));
    }
}
