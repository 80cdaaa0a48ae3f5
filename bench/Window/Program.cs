using System.Diagnostics;
using System.Globalization;

// Runs the real app in a window (under xvfb-run on Linux) on one scene for a while and prints what it
// measured of itself: time to the first drawn frame, the frame's own work (tick plus building the
// draw list, without the GPU's rasterising), CPU share once start-up has settled, peak memory.
// Scene 0 is the menu; scene 3 the offline table, where the computer plays from the start.
//   dotnet run -c Release --project bench/Window -- [--scene 0|3] [--seconds S]
double seconds = 12;
int scene = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 4)
    {
        seconds = s;
        i++;
    }
    else if (args[i] == "--scene" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
    {
        scene = n;
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: Window [--scene 0|3] [--seconds S (more than 4)]");
        return 2;
    }
}

string output = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
string configuration = Path.GetFileName(Path.GetDirectoryName(output)!);
string root = Path.GetFullPath(Path.Combine(output, "..", "..", "..", "..", ".."));
string program = Path.Combine(root, "src", "App", "bin", configuration, "net10.0", "Quorve.dll");
string home = Path.Combine(Path.GetTempPath(), "quorve-bench-" + Guid.NewGuid().ToString("N"));
string stats = Path.Combine(home, "stats.txt");
Directory.CreateDirectory(home);

var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
string[] appArguments = [program, "--stats", stats, "--quit-after", seconds.ToString(CultureInfo.InvariantCulture), "--scene", scene.ToString(CultureInfo.InvariantCulture)];
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    start.FileName = "xvfb-run";
    foreach (string a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. appArguments])
    {
        start.ArgumentList.Add(a);
    }
}
else
{
    start.FileName = "dotnet";
    foreach (string a in appArguments)
    {
        start.ArgumentList.Add(a);
    }
}

start.Environment["QUORVE_HOME"] = home;
using (Process app = Process.Start(start)!)
{
    _ = app.StandardOutput.ReadToEndAsync();
    _ = app.StandardError.ReadToEndAsync();
    app.WaitForExit();
    if (app.ExitCode != 0 || !File.Exists(stats))
    {
        Console.Error.WriteLine($"the app ended with {app.ExitCode} and wrote no figures");
        return 1;
    }
}

Console.WriteLine($"scene {scene}");
Console.WriteLine($"seconds {seconds.ToString(CultureInfo.InvariantCulture)}");
foreach (string line in File.ReadAllLines(stats))
{
    Console.WriteLine(line);
}

Directory.Delete(home, recursive: true);
return 0;
