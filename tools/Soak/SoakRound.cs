using System.Globalization;
using System.Numerics;
using Quorve.Game.Assets;
using Quorve.TestSupport;
using QuorveMenu;

namespace Quorve.Tools.Soak;

/// <summary>
/// One round of the soak: fresh copies of the app, each with a new home, through the whole game. The first
/// two meet online — the lobby chat, a private table of two with its chat, a public table of two, chess —
/// while any others play offline against the computer, at four colours and then at two.
/// </summary>
internal sealed class SoakRound(SoakSettings settings, int number)
{
    private const string Rolled = "Rolled on dice: ";
    private const string MenuLoaded = "scene 0 loaded";

    private static readonly string[] s_Letters = ["a", "b", "c", "d"];

    public IReadOnlyList<string> Homes { get; } =
        [.. s_Letters.Take(settings.Windows).Select(letter => Path.Combine(settings.Folder, $"round{number:D3}-{letter}"))];

    /// <summary>Plays the round and gives each copy's exit code (128 + n when signal n ended it), in the order of <see cref="Homes"/>.</summary>
    public int[] Play()
    {
        foreach (string home in Homes)
        {
            Directory.CreateDirectory(home);
        }

        string script = Script();
        File.WriteAllText(Path.Combine(Homes[0], "round.sh"), script);
        string output = Shell.Run("xvfb-run", ["-a", "-s", $"-screen 0 {560 * settings.Windows}x1100x24", "bash", "-c", script], TimeSpan.FromSeconds(settings.QuitAfterSeconds + 120));
        File.WriteAllText(Path.Combine(Homes[0], "round-output.txt"), output);
        string? codes = output.Split('\n').LastOrDefault(l => l.StartsWith("exit codes:", StringComparison.Ordinal));
        return codes is null
            ? [.. Homes.Select(_ => -1)]
            : [.. codes["exit codes:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, CultureInfo.InvariantCulture))];
    }

    /// <summary>How many tables and boards the round's copies opened (every scene but the menu).</summary>
    public int Games() => Homes
        .Select(home => Path.Combine(home, "quorve.log"))
        .Where(File.Exists)
        .Sum(log => File.ReadLines(log).Count(line => line.Contains("scene ", StringComparison.Ordinal) && line.EndsWith(" loaded", StringComparison.Ordinal) && !line.EndsWith(MenuLoaded, StringComparison.Ordinal)));

    private string Script()
    {
        var lines = new List<string>
        {
            "set -u",
            "known=''",
            // Each new window is the one the search finds that no earlier copy owns.
            "newwindow() { for i in $(seq 300); do for id in $(xdotool search --name '^Quorve$' 2>/dev/null); do case \" $known \" in *\" $id \"*) ;; *) known=\"$known $id\"; found=$id; return;; esac; done; sleep 0.2; done; found=''; }",
        };
        string quit = settings.QuitAfterSeconds.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Homes.Count; i++)
        {
            string home = Homes[i];
            string letter = s_Letters[i];
            lines.Add($"{CrashReport.ShellPrefix(home)} {CheckingAllocator} LP_NUM_THREADS=2 QUORVE_Service__IdleStopMinutes=1 "
                + $"QUORVE_HOME='{home}' QUORVE_Service__Address='{settings.ServiceAddress}' dotnet \"{settings.Program}\" --quit-after {quit} > '{home}/output.txt' 2>&1 &");
            lines.Add($"app{letter}=$!");
            lines.Add($"newwindow; {letter}=$found");
            // The first copy starts the service; the others find it, as a friend's copy would.
            lines.Add(i == 0 ? "sleep 4" : "sleep 1");
        }

        // Side by side, so each click reaches the window it is meant for; once more after a window
        // still opening put itself back in the middle.
        string move = string.Join("; ", s_Letters.Take(Homes.Count).Select((l, i) => $"xdotool windowmove --sync \"${l}\" {i * 560} 0"));
        lines.Add(move);
        lines.Add("sleep 2");
        lines.Add(move);
        lines.AddRange(WindowSteps.ToScript(Steps(), Homes));
        lines.Add(string.Join("; ", s_Letters.Take(Homes.Count).Select(l => $"wait \"$app{l}\"; e{l}=$?")));
        lines.Add("echo \"exit codes:" + string.Concat(s_Letters.Take(Homes.Count).Select(l => $" $e{l}")) + "\"");
        return string.Join('\n', lines) + '\n';
    }

    /// <summary>glibc's checking allocator, with freed memory filled so a use after free reads garbage.</summary>
    private static string CheckingAllocator =>
        "LD_PRELOAD=libc_malloc_debug.so.0 MALLOC_CHECK_=3 GLIBC_TUNABLES=glibc.malloc.check=3:glibc.malloc.perturb=165 LIBC_FATAL_STDERR_=1";

    private IEnumerable<string> Steps()
    {
        string tag = settings.Tag + number.ToString(CultureInfo.InvariantCulture);
        IEnumerable<string> offline = s_Letters.Skip(2).Take(Homes.Count - 2);
        foreach (string who in s_Letters.Take(Homes.Count))
        {
            foreach (string step in (string[])[$"{who} click 270 502", $"{who} type {tag}{who.ToUpperInvariant()}", $"{who} click 270 597"])
            {
                yield return step;
            }
        }

        yield return "wait 5";
        // The offline copies sit down at four colours and roll between the online steps.
        foreach (string who in offline)
        {
            yield return $"{who} click 263 438";
        }

        foreach (string step in (string[])["a click 215 852", "a type hello from a", "a click 449 852", "b click 215 852", "b type hello from b", "b click 449 852", "wait 2"])
        {
            yield return step;
        }

        // A private table of two: the first picks two seats and names it, the second types the same name.
        string table = "T" + tag;
        foreach (string step in (string[])[
            "a click 95 228", "a click 434 180", "wait 1", "a click 434 180", "wait 2", "a click 191 286", $"a type {table}", "a click 416 286",
            "wait 2",
            "b click 434 180", "wait 1", "b click 434 180", "wait 2", "b click 191 286", $"b type {table}", "b click 416 286",
            "wait 10"])
        {
            yield return step;
        }

        foreach (string step in Play(offline, seconds: 25))
        {
            yield return step;
        }

        foreach (string step in (string[])["a click 160 922", "a type hi at the table", "a click 358 922", "b click 160 922", "b type hi back", "b click 358 922", "wait 2"])
        {
            yield return step;
        }

        foreach (string step in BackToMenu(timesLoaded: 2))
        {
            yield return step;
        }

        // Halfway, the offline copies go back to the menu and sit down at two colours.
        foreach (string who in offline)
        {
            foreach (string step in (string[])[$"{who} repeat 20 2 {MenuLoaded}", $"{who} click 67 30", "wait 1", $"{who} click 270 558", "wait 2", "end", $"{who} click 421 438"])
            {
                yield return step;
            }
        }

        // A public table of two, after a top-up so the fee is there.
        foreach (string step in (string[])[
            "a click 385 618", "b click 385 618", "wait 1",
            "a click 306 180", "wait 1", "a click 95 228", "a click 270 286",
            "b click 306 180", "wait 1", "b click 95 228", "b click 270 286",
            "wait 10"])
        {
            yield return step;
        }

        foreach (string step in Play(offline, seconds: 25))
        {
            yield return step;
        }

        foreach (string step in BackToMenu(timesLoaded: 3))
        {
            yield return step;
        }

        // Chess: each presses the button twice (a second press lands on the waiting room's shade), then
        // both drag the king's pawn two rows up: White's e2-e4 and Black's d7-d5.
        const string KingsPawn = "300 522 300 402";
        foreach (string step in (string[])[
            "a click 385 618", "b click 385 618", "wait 1",
            "a click 421 510", "wait 1", "a click 421 510", "wait 1", "b click 421 510", "wait 1", "b click 421 510",
            "wait 13",
            $"a drag {KingsPawn}", $"b drag {KingsPawn}", "wait 2", $"a drag {KingsPawn}", $"b drag {KingsPawn}", "wait 5"])
        {
            yield return step;
        }

        foreach (string step in BackToMenu(timesLoaded: 4))
        {
            yield return step;
        }
    }

    /// <summary>
    /// The two online copies roll and tap their pieces (the four base places and the square out of base)
    /// for a while; the offline copies roll too.
    /// </summary>
    private static IEnumerable<string> Play(IEnumerable<string> offline, int seconds)
    {
        string[] taps = [.. Enumerable.Range(1, 4).Select(serial => At(LudoBoard.BasePlace(LudoColors.Red, serial))), At(LudoBoard.PathOf(LudoColors.Red)[5])];
        yield return $"repeat {seconds} 1000000 {Rolled}";
        foreach (string who in (string[])["a", "b"])
        {
            yield return $"{who} click 213 815";
            yield return "wait 0.3";
            foreach (string tap in taps)
            {
                yield return $"{who} click {tap}";
            }
        }

        foreach (string who in offline)
        {
            yield return $"{who} click 203 818";
        }

        yield return "end";
    }

    /// <summary>Where a point of the board sits in the window: the board fills the width from y 190.</summary>
    private static string At(Vector2 cell)
    {
        Vector2 point = (cell * LudoArt.Cell) + new Vector2(0, 190);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");
    }

    /// <summary>Both online copies back to the menu, by the table's menu button or its result's.</summary>
    private static IEnumerable<string> BackToMenu(int timesLoaded)
    {
        foreach (string who in (string[])["b", "a"])
        {
            // A loop cannot hold another (they share the deadline); the result's button is pressed
            // after the table's, and in the menu it lands on the chips card's title, which takes nothing.
            yield return $"{who} repeat 20 {timesLoaded} {MenuLoaded}";
            yield return $"{who} click 67 30";
            yield return "wait 1";
            yield return $"{who} click 270 558";
            yield return "wait 2";
            yield return "end";
        }
    }
}
