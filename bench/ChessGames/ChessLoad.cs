using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;

namespace Quorve.Bench.ChessGames;

/// <summary>
/// A load process: its share of the phones in groups, a thread each (as many as there are cores).
/// The coordinator opens the measured window with "mark" and closes it with "stop"; then the phones
/// stop playing, the moves on their way arrive, every board still open is compared, and the process
/// reports on one line and ends.
/// </summary>
internal static class ChessLoad
{
    public static void Run(string address, int phones, string prefix, double rampPerSecond)
    {
        AppConfig app = AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "app", "appsettings.json"), new Dictionary<string, string?>());
        int pairs = phones / 2;
        int groupCount = Math.Max(1, Math.Min(pairs, Environment.ProcessorCount));
        var groups = new List<PhoneGroup>();
        for (int g = 0; g < groupCount; g++)
        {
            int share = 2 * ((pairs / groupCount) + (g < pairs % groupCount ? 1 : 0));
            string name = prefix + "G" + g.ToString(CultureInfo.InvariantCulture);
            groups.Add(new PhoneGroup(Config(app, address, name), name, share, groupCount / rampPerSecond));
        }

        groups.ForEach(g => g.Start());
        var waiting = Stopwatch.StartNew();
        while (groups.Sum(g => g.OnBoards) < phones && waiting.Elapsed.TotalSeconds < 60 + (phones / rampPerSecond))
        {
            Thread.Sleep(200);
        }

        Console.WriteLine(F($"ready {groups.Sum(g => g.OnBoards) / 2}"));
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "stop")
        {
            if (line == "mark")
            {
                long at = Stopwatch.GetTimestamp();
                groups.ForEach(g => g.Figures.Open(at));
            }
        }

        // The window is closed: nobody plays on, and what is on its way arrives.
        groups.ForEach(g => g.StopActing());
        var draining = Stopwatch.StartNew();
        while (!groups.All(g => g.Settled) && draining.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(100);
        }

        groups.ForEach(g => g.Finish());
        foreach (string apart in groups.SelectMany(g => g.Apart).Take(3))
        {
            Console.Error.WriteLine("(a board whose phones' moves differ:\n" + apart + ")");
        }

        foreach (string stuck in groups.SelectMany(g => g.Stuck).Take(5))
        {
            Console.Error.WriteLine("(a phone at no board at the end: " + stuck + ")");
        }

        Console.WriteLine(F($"report {ChessFigures.Line([.. groups.Select(g => g.Figures)])} {groups.Sum(g => g.Broken)}"));
    }

    /// <summary>The app's settings with the bench's node and the group's own version, so its phones meet only each other.</summary>
    private static AppConfig Config(AppConfig app, string address, string group) => new(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["Service:Address"] = address,
        ["Service:AppId"] = app["Service:AppId"],
        ["Service:AppVersion"] = app["Service:AppVersion"] + "-" + group,
        ["Wallet:Key"] = app["Wallet:Key"],
        ["Wallet:Vector"] = app["Wallet:Vector"],
        ["Ads:BannerUnitId"] = app["Ads:BannerUnitId"],
        ["Ads:InterstitialUnitId"] = app["Ads:InterstitialUnitId"],
        ["Ads:RewardedUnitId"] = app["Ads:RewardedUnitId"],
    });

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
