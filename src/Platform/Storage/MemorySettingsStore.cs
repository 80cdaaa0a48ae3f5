namespace Quorve.Platform;

/// <summary>A store that lives as long as the object: for tests and for a second runtime in one process.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public string? KeptAsideFile => null;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public string GetString(string key) => m_Values.TryGetValue(key, out object? value) && value is string s ? s : "";

    public int GetInt(string key) => m_Values.TryGetValue(key, out object? value) && value is int i ? i : 0;

    public void SetString(string key, string value) => m_Values[key] = value;

    public void SetInt(string key, int value) => m_Values[key] = value;

    public void DeleteKey(string key) => m_Values.Remove(key);
}
