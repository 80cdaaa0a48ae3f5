using Quorve.Platform;

namespace Quorve.TestSupport;

/// <summary>
/// The build settings a test phone runs with: the test wallet key and ad units, and for an online phone
/// the service's address with the app's own application id and version, which the service checks.
/// </summary>
public static class PhoneConfig
{
    private static readonly Lazy<AppConfig> s_AppSettings = new(() => AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "app", "appsettings.json"), new Dictionary<string, string?>()));

    /// <summary>The settings of an offline phone, or with <paramref name="serviceAddress"/> an online one; <paramref name="settings"/> set some otherwise.</summary>
    public static AppConfig For(string? serviceAddress = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        var values = new Dictionary<string, string>
        {
            ["Wallet:Key"] = TestWallet.Key,
            ["Wallet:Vector"] = TestWallet.Vector,
            ["Ads:BannerUnitId"] = "test-banner",
            ["Ads:InterstitialUnitId"] = "test-interstitial",
            ["Ads:RewardedUnitId"] = "test-rewarded",
        };
        if (serviceAddress is not null)
        {
            AppConfig app = s_AppSettings.Value;
            values["Service:Address"] = serviceAddress;
            values["Service:AppId"] = app["Service:AppId"];
            values["Service:AppVersion"] = app["Service:AppVersion"];
            // A dropped seat is held as the app holds it, but briefly (12 s): a test waits for the hold in real time.
            values["Ludo:SeatHoldSeconds"] = "12";
            values["Chess:SeatHoldSeconds"] = "12";
        }

        foreach ((string key, string value) in settings ?? new Dictionary<string, string>())
        {
            values[key] = value;
        }

        return new AppConfig(values);
    }
}
