using System.Globalization;
using System.Text.Json;

namespace Quorve.Platform;

/// <summary>
/// The store as one JSON object (key to string or integer) in a file. Every change replaces the file
/// atomically: the new content goes to a temporary file that is flushed to disk and then renamed over
/// the old one, so a crash leaves either the old store or the new one, never half of one. A change
/// whose file cannot be written is taken back, so what the store answers is always what is on disk.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly string m_Path;
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A file that cannot be read (empty, cut short, not
    /// a JSON object of strings and integers) is kept aside as settings.unreadable-&lt;time&gt;.json,
    /// named by <see cref="KeptAsideFile"/>, and the store starts empty.
    /// </summary>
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
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                m_Values.Clear();
                string aside = FreeAsideName(folder, DateTime.UtcNow);
                File.Move(m_Path, aside);
                KeptAsideFile = aside;
                log.Error($"settings store {m_Path} could not be read ({e.Message}); kept aside as {aside}, starting empty");
            }
        }
    }

    public string FilePath => m_Path;

    public string? KeptAsideFile { get; }

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public string GetString(string key) => m_Values.TryGetValue(key, out object? value) && value is string s ? s : "";

    public int GetInt(string key) => m_Values.TryGetValue(key, out object? value) && value is int i ? i : 0;

    public void SetString(string key, string value) => Change(key, value);

    public void SetInt(string key, int value) => Change(key, value);

    public void DeleteKey(string key)
    {
        if (m_Values.ContainsKey(key))
        {
            Change(key, null);
        }
    }

    /// <summary>An earlier file kept aside in the same second keeps its name; this one takes the next free one.</summary>
    private static string FreeAsideName(string folder, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"settings.unreadable-{stamp}.json");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"settings.unreadable-{stamp}-{n}.json"));
        }

        return path;
    }

    /// <summary>Sets (or with null removes) one key and saves; a save that fails puts the key back as it was.</summary>
    private void Change(string key, object? value)
    {
        bool had = m_Values.TryGetValue(key, out object? before);
        if (value is null)
        {
            m_Values.Remove(key);
        }
        else
        {
            m_Values[key] = value;
        }

        try
        {
            Save();
        }
        catch (Exception e)
        {
            // Whatever stopped the write, memory stays what the disk holds.
            if (had)
            {
                m_Values[key] = before!;
            }
            else
            {
                m_Values.Remove(key);
            }

            if (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsSaveException($"the settings store {m_Path} could not be saved ({e.Message}); \"{key}\" keeps its earlier value", e);
            }

            throw;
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
        try
        {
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
        catch
        {
            // A half-written temporary file is no use to anyone; the old store file is untouched.
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
