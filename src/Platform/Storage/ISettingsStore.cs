namespace Quorve.Platform;

/// <summary>
/// The persistent key-value store of one install. Reads of an absent key give "" or 0; every change
/// is durable when the call returns.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    string GetString(string key);

    int GetInt(string key);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void DeleteKey(string key);
}
