namespace Quorve.Platform;

/// <summary>The runtime's resources: each name is loaded once and the same object is handed out after.</summary>
public sealed class ResourceCache(IResourceLoader? loader)
{
    private readonly Dictionary<string, Sprite?> m_Sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> m_Clips = new(StringComparer.Ordinal);

    public Sprite? LoadSprite(string name)
    {
        if (!m_Sprites.TryGetValue(name, out Sprite? sprite))
        {
            sprite = loader?.LoadSprite(name);
            m_Sprites[name] = sprite;
        }

        return sprite;
    }

    public AudioClip? LoadClip(string name)
    {
        if (!m_Clips.TryGetValue(name, out AudioClip? clip))
        {
            clip = loader?.LoadClip(name);
            m_Clips[name] = clip;
        }

        return clip;
    }
}
