using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;

namespace Quorve.Game.Tests;

/// <summary>
/// Plays a headless runtime the way a person plays the window: find a widget by its object name,
/// click it at its place, type into it, step game time, read what a label shows.
/// </summary>
public sealed class TestPhone : IDisposable
{
    // A fixed test key, so the stored form can be checked against an entry made outside the code.
    public const string WalletKey = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    public const string WalletVector = "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf";

    private TestPhone(Runtime runtime, ISettingsStore store, SilentAudio audio)
    {
        Runtime = runtime;
        Store = store;
        Audio = audio;
    }

    public Runtime Runtime { get; }

    public ISettingsStore Store { get; }

    public SilentAudio Audio { get; }

    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public static AppConfig TestConfig => WithSettings(null);

    public static AppConfig WithSettings(IReadOnlyDictionary<string, string>? extra) => new(new Dictionary<string, string>(extra ?? new Dictionary<string, string>())
    {
        ["Wallet:Key"] = WalletKey,
        ["Wallet:Vector"] = WalletVector,
        ["Ads:BannerUnitId"] = "test-banner",
        ["Ads:InterstitialUnitId"] = "test-interstitial",
        ["Ads:RewardedUnitId"] = "test-rewarded",
    });

    /// <summary>A runtime on the given store (a fresh in-memory one by default) with scene 0 loaded.</summary>
    public static TestPhone Start(int seed = 7, ISettingsStore? store = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        store ??= new MemorySettingsStore();
        var audio = new SilentAudio();
        var runtime = new Runtime(new RuntimeOptions
        {
            Store = store,
            Seed = seed,
            Config = WithSettings(settings),
            Resources = new GameResources(),
            AudioBackend = audio,
        });
        var ads = new LocalAds(runtime);
        runtime.Ads = ads;
        runtime.AddService(ads);
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(MenuScene.Number);
        runtime.Tick(Runtime.DefaultFrame);
        return new TestPhone(runtime, store, audio);
    }

    public GameObject Find(string name) =>
        Runtime.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named \"{name}\" in scene {Runtime.Scene.Number}");

    public T Get<T>(string name)
        where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    public bool IsShown(string name) => Runtime.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    /// <summary>Presses and releases the pointer on the middle of the object, then runs a frame.</summary>
    public void Click(string name) => Click(Find(name));

    public void Click(GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, $"\"{target.Name}\" is not shown, so it cannot be clicked");
        System.Numerics.Vector2 at = target.WorldRect.Center;
        Runtime.Input.PointerDown(at);
        Runtime.Input.PointerUp(at);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>Clicks the input to focus it and types the text one character at a time.</summary>
    public void Type(string name, string text)
    {
        Click(name);
        foreach (char c in text)
        {
            Runtime.Input.TypeCharacter(c);
        }

        Runtime.Tick(Runtime.DefaultFrame);
    }

    public void Step(double seconds) => Runtime.Step(seconds);

    public string Text(string name) => Get<Label>(name).text;

    public bool Interactable(string name) => Get<Button>(name).interactable;

    public void Dispose() => Runtime.Dispose();
}
