// Preferences: stored key/value settings, kept as a JSON object of strings in one text file in
// the data folder. Without a file path they live in memory only (tests, headless runs).
//
// Set* change memory and, with AutoSave (on for a file by default), write the file at once, so
// a value stored survives a crash or a killed process; Save() writes the file atomically (beside,
// then rename). Load() reads it;
// a missing file means no settings; an unreadable one is logged, moved aside to FILE.bad (so a
// later save cannot destroy what it held) and treated as empty. Numbers
// are stored in the invariant culture so a file reads the same under any locale.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Storage;

public sealed class Preferences
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly object saveGate = new();

    /// <summary>In memory only.</summary>
    public Preferences() { }

    /// <summary>Backed by a file; existing settings are loaded at once.</summary>
    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Writes the file after every change (file-backed preferences only).</summary>
    public bool AutoSave { get; set; } = true;

    void Changed()
    {
        if (AutoSave && FilePath != null) Save();
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (gate) values[key] = value ?? "";
        Changed();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        bool removed;
        lock (gate) removed = values.Remove(key);
        if (removed) Changed();
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
        Changed();
    }

    public IReadOnlyDictionary<string, string> Snapshot() { lock (gate) return new Dictionary<string, string>(values); }

    /// <summary>
    /// Writes the settings to the file (nothing without a file path): the text goes to a file
    /// beside it, is flushed to the disk, then replaces the old file in one rename, so a failure
    /// at any point leaves the previous file whole. False (logged) when the file could not be written.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        string json;
        lock (gate) json = JsonSerializer.Serialize(new SortedDictionary<string, string>(values, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
        string temp = FilePath + ".tmp";
        lock (saveGate)
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    byte[] bytes = new UTF8Encoding(false).GetBytes(json);
                    stream.Write(bytes);
                    stream.Flush(true);
                }
                File.Move(temp, FilePath, true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Error("Preferences: cannot save " + FilePath + ": " + e.Message);
                TryDelete(temp);
                return false;
            }
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next save writes the same file again.
        }
    }

    /// <summary>Replaces the settings with the file's content.</summary>
    public void Load()
    {
        if (FilePath == null) return;
        lock (gate)
        {
            values.Clear();
            if (!File.Exists(FilePath)) return;
            try
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
                if (read != null)
                    foreach (var p in read) values[p.Key] = p.Value ?? "";
            }
            catch (JsonException e)
            {
                // Keep the unreadable file aside so the next Save does not silently replace it.
                values.Clear();
                string aside = FilePath + ".bad";
                Logging.Log.Error("Preferences: cannot read " + FilePath + ": " + e.Message + "; kept as " + aside);
                try
                {
                    File.Move(FilePath, aside, true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Logging.Log.Error("Preferences: cannot move " + FilePath + " aside: " + moveError.Message);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                values.Clear();
                Logging.Log.Error("Preferences: cannot read " + FilePath + ": " + e.Message);
            }
        }
    }
}
