using System.Text;
using System.Text.Json;

namespace Quorve.Platform;

/// <summary>
/// The store as one JSON object (key to string or integer) in a file. Every change replaces the file
/// atomically: the new content goes to a temporary file that is flushed to disk and then renamed over
/// the old one, so a crash leaves either the old store or the new one, never half of one.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly string m_Path;
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    /// <summary>Opens the store in <paramref name="folder"/>. A file that cannot be read is kept aside and the store starts empty.</summary>
    public FileSettingsStore(string folder, Log log)
    {
        Directory.CreateDirectory(folder);
        m_Path = Path.Combine(folder, FileName);
        if (File.Exists(m_Path))
        {
            try
            {
                Load(File.ReadAllBytes(m_Path));
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException)
            {
                m_Values.Clear();
                string aside = Path.Combine(folder, $"settings.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}.json");
                File.Move(m_Path, aside, overwrite: true);
                log.Error($"settings store {m_Path} could not be read ({e.Message}); kept aside as {aside}, starting empty");
            }
        }
    }

    public string FilePath => m_Path;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public string GetString(string key) => m_Values.TryGetValue(key, out object? value) && value is string s ? s : "";

    public int GetInt(string key) => m_Values.TryGetValue(key, out object? value) && value is int i ? i : 0;

    public void SetString(string key, string value)
    {
        m_Values[key] = value;
        Save();
    }

    public void SetInt(string key, int value)
    {
        m_Values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key))
        {
            Save();
        }
    }

    private void Load(byte[] content)
    {
        using var document = JsonDocument.Parse(content);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the store is not a JSON object");
        }

        foreach (JsonProperty property in document.RootElement.EnumerateObject())
        {
            m_Values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Number when property.Value.TryGetInt32(out int number) => number,
                _ => throw new InvalidDataException($"the value of \"{property.Name}\" is neither a string nor an integer"),
            };
        }
    }

    private void Save()
    {
        string temporary = m_Path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in m_Values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
                {
                    if (value is int number)
                    {
                        writer.WriteNumber(key, number);
                    }
                    else
                    {
                        writer.WriteString(key, (string)value);
                    }
                }

                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, m_Path, overwrite: true);
    }
}
