namespace Quorve.Platform;

/// <summary>What one running copy of the app is made of. Tests pass in-memory parts; the app passes real ones.</summary>
public sealed class RuntimeOptions
{
    public ISettingsStore? Store { get; init; }

    /// <summary>The wall clock the window's frames and the app's dates read; none is the system's.</summary>
    public TimeProvider? WallClock { get; init; }

    public Log? Log { get; init; }

    public AppConfig? Config { get; init; }

    /// <summary>Seed of the runtime's random numbers; none gives a different run each time.</summary>
    public int? Seed { get; init; }

    public IResourceLoader? Resources { get; init; }

    public IAudioBackend? AudioBackend { get; init; }

    public IMultiplayerClient? Multiplayer { get; init; }

    /// <summary>The microphone; none gives one that hears nothing.</summary>
    public IVoiceCapture? VoiceCapture { get; init; }

    /// <summary>The speakers of remote players' voices; none gives headless streams that keep what they were given.</summary>
    public IVoicePlayback? VoicePlayback { get; init; }

    /// <summary>The folder of this install's settings and files the player keeps (saved games); none keeps no files.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Makes a chat client for a listener; none gives clients that never connect.</summary>
    public Func<IChatListener, IChatClient>? ChatClients { get; init; }
}
