namespace Quorve.Platform;

/// <summary>
/// The player as the services know them: the name, and the installation key that holds it. The key is
/// a secret of this installation, sent only in the services' Hello: it is never logged or shown, and
/// this type's text is the name alone.
/// </summary>
public sealed class PlayerIdentity
{
    /// <summary>An installation key's length: what the service asks of every key.</summary>
    public const int KeyBytes = 32;

    private readonly byte[] m_Key;

    public PlayerIdentity(string name, ReadOnlySpan<byte> key)
    {
        Name = name;
        m_Key = key.ToArray();
    }

    public string Name { get; }

    /// <summary>A copy of the key, for the Hello that carries it.</summary>
    public byte[] Key() => (byte[])m_Key.Clone();

    public override string ToString() => Name;
}
