namespace Quorve.Platform;

/// <summary>Finds pictures and sounds by name ("avatars/7", "sounds/click").</summary>
public interface IResourceLoader
{
    Sprite? LoadSprite(string name);

    AudioClip? LoadClip(string name);
}
