using Quorve.Platform;

namespace Quorve.TestSupport;

/// <summary>
/// What a <see cref="HeadlessPhone"/> is made of. Everything is optional: by default it is an offline
/// phone on a fresh in-memory store; a <see cref="ServiceAddress"/> puts it online.
/// </summary>
public sealed class PhoneOptions
{
    /// <summary>What the phone is called in failure messages.</summary>
    public string Name { get; init; } = "phone";

    public int Seed { get; init; } = 7;

    /// <summary>The settings store; with one that an earlier phone used, the phone is a later start of the app.</summary>
    public ISettingsStore? Store { get; init; }

    /// <summary>Build settings set otherwise than <see cref="PhoneConfig"/> sets them.</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>The wall clock of the runtime and of the room client; none is the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The room and chat service; with it the phone has the real SignalR room and chat clients, without it none.</summary>
    public string? ServiceAddress { get; init; }

    /// <summary>Makes the online phone's chat clients from the real one, for a test that holds or watches them.</summary>
    public Func<IChatClient, IChatClient>? Chat { get; init; }

    /// <summary>Stored before the start as the app's own installation key; none leaves the app to make one.</summary>
    public byte[]? InstallationKey { get; init; }

    /// <summary>Stored before the start as the chip balance; none leaves a first start to store 20.</summary>
    public int? Balance { get; init; }

    /// <summary>Stored before the start as the picture chosen before; none leaves a first start to pick one.</summary>
    public int? Avatar { get; init; }

    public string? DataFolder { get; init; }

    public IVoiceCapture? Microphone { get; init; }

    public IVoicePlayback? Speakers { get; init; }
}
