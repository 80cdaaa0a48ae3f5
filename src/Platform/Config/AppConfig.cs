using System.Text.Json;

namespace Quorve.Platform;

/// <summary>
/// Settings of the build (service ids, ad units, the wallet's cipher key), read from an
/// appsettings.json of nested objects and flattened to "Section:Key". An environment variable
/// named QUORVE_Section__Key overrides a value.
/// </summary>
public sealed class AppConfig
{
    public const string EnvironmentPrefix = "QUORVE_";

    private readonly Dictionary<string, string> m_Values;

    public AppConfig(IReadOnlyDictionary<string, string> values)
    {
        m_Values = new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase);
    }

    public string this[string key] => m_Values.TryGetValue(key, out string? value) ? value : "";

    public bool Has(string key) => m_Values.ContainsKey(key);

    /// <summary>Reads a JSON file (absent file: no values), then applies the environment's overrides.</summary>
    public static AppConfig Load(string jsonPath, IDictionary<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (File.Exists(jsonPath))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
            Flatten(document.RootElement, "", values);
        }

        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value);
        foreach (var (name, value) in environment)
        {
            if (value is not null && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                values[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            }
        }

        return new AppConfig(values);
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> values)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty property in element.EnumerateObject())
            {
                Flatten(property.Value, prefix.Length == 0 ? property.Name : $"{prefix}:{property.Name}", values);
            }
        }
        else if (prefix.Length > 0)
        {
            values[prefix] = element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
        }
    }
}
