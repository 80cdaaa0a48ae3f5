namespace Quorve.Server;

/// <summary>
/// The grain keys of the chat: a channel or a user id under an application version. The hubs refuse a
/// version with '/' in it, and the version's length leads the key as well, so no version and name run
/// together into another pair ("1.0/x" with "b" is not "1.0" with "x/b") whatever a caller hands in.
/// </summary>
public static class ChatKeys
{
    public static string Channel(string version, string channel) => Key(version, channel);

    public static string Identity(string version, string userId) => Key(version, userId);

    /// <summary>The name part of a key made here: the channel or the user id.</summary>
    public static string NameOf(string key)
    {
        int colon = key.IndexOf(':', StringComparison.Ordinal);
        int versionLength = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        return key[(colon + 1 + versionLength + 1)..];
    }

    private static string Key(string version, string name) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{version.Length}:{version}/{name}");
}
