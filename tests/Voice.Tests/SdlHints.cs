using SDL;
using static SDL.SDL3;

namespace Quorve.Voice.Tests;

/// <summary>
/// SDL's settings for the audio system the next microphone starts. Hints, not environment variables:
/// .NET does not hand its own environment changes to native code.
/// </summary>
internal static class SdlHints
{
    public static void AudioDriver(string driver) => SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);

    /// <summary>The disk driver's microphone reads this raw PCM file, at the speed it would be spoken.</summary>
    public static void DiskMicrophone(string path)
    {
        AudioDriver("disk");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, path);
    }
}
