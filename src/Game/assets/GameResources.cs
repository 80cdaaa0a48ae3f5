using System.Globalization;
using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>The game's pictures and sounds by name: "avatars/0" to "avatars/24", "sounds/click", "sounds/step".</summary>
public sealed class GameResources : IResourceLoader
{
    public const string FontFile = "assets/fonts/DejaVuSans.ttf";

    /// <summary>The font shipped beside the program.</summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, FontFile);

    public Sprite? LoadSprite(string name)
    {
        const string avatars = "avatars/";
        if (name.StartsWith(avatars, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(avatars.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            && number is >= 0 and < AvatarArt.Count)
        {
            return AvatarArt.Create(number);
        }

        return null;
    }

    public AudioClip? LoadClip(string name) => name switch
    {
        "sounds/click" => SoundArt.Click(),
        "sounds/step" => SoundArt.Step(),
        _ => null,
    };
}
