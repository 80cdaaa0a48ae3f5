using Quorve.Platform;
using Quorve.TestSupport;

namespace Quorve.Game.Tests;

/// <summary>An offline headless phone: no service, the menu loaded, on the given store or a fresh in-memory one.</summary>
public sealed class TestPhone : HeadlessPhone
{
    private TestPhone(PhoneOptions options)
        : base(options)
    {
    }

    public static AppConfig TestConfig => PhoneConfig.For();

    public static AppConfig WithSettings(IReadOnlyDictionary<string, string>? extra) => PhoneConfig.For(settings: extra);

    /// <summary>A runtime on the given store (a fresh in-memory one by default) with scene 0 loaded.</summary>
    public static TestPhone Start(int seed = 7, ISettingsStore? store = null, IReadOnlyDictionary<string, string>? settings = null) =>
        new(new PhoneOptions { Seed = seed, Store = store, Settings = settings });
}
