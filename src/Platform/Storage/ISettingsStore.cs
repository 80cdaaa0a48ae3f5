namespace Quorve.Platform;

/// <summary>
/// The persistent key-value store of one install. Reads of an absent key give "" or 0; every change
/// is durable when the call returns, and a change that cannot be made durable is not kept: the call
/// throws <see cref="SettingsSaveException"/> and reads go on giving the earlier value.
/// </summary>
public interface ISettingsStore
{
    /// <summary>
    /// Where the store's file was moved when it could not be read at opening (the store then started
    /// empty); null when it opened cleanly.
    /// </summary>
    string? KeptAsideFile { get; }

    bool HasKey(string key);

    string GetString(string key);

    int GetInt(string key);

    /// <exception cref="SettingsSaveException">The change could not be saved; the store is as it was.</exception>
    void SetString(string key, string value);

    /// <exception cref="SettingsSaveException">The change could not be saved; the store is as it was.</exception>
    void SetInt(string key, int value);

    /// <exception cref="SettingsSaveException">The change could not be saved; the key is still there.</exception>
    void DeleteKey(string key);
}
