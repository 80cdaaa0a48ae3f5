namespace Quorve.Server.Grains;

/// <summary>
/// What the service keeps of a held name: the name as it was claimed, and the holder's key as a salted
/// hash (HMAC-SHA256 keyed by a random salt of its own), never the key.
/// </summary>
[GenerateSerializer]
public sealed class NameHolding
{
    [Id(0)]
    public string Name { get; set; } = "";

    [Id(1)]
    public byte[] Salt { get; set; } = [];

    [Id(2)]
    public byte[] KeyHash { get; set; } = [];

    /// <summary>When a Hello last used the name, in Unix milliseconds of the service's clock.</summary>
    [Id(3)]
    public long LastUsedMs { get; set; }
}
