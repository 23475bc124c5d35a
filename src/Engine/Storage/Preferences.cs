// Preferences: stored key/value settings, kept as a JSON object of strings in one text file in
// the data folder. Without a file path they live in memory only (tests, headless runs).
//
// Set* change memory and, with AutoSave (on for a file by default), write the file at once, so
// a value stored survives a crash or a killed process; Save() writes the file atomically (beside,
// then rename, the folder flushed). Load() reads it;
// a missing file means no settings; an unreadable one is logged, moved aside to FILE.bad (so a
// later save cannot destroy what it held) and treated as empty. Numbers
// are stored in the invariant culture so a file reads the same under any locale.
//
// Several programs may share one data folder: a save never writes this program's whole memory
// over the file. Under a lock across programs (CrossProcessLock) it reads the file as it is now,
// applies the changes made here since the last save or load (set and deleted keys), and writes
// that, so a key another program stored meanwhile stays. Update() does the same for one value
// that is changed from what it is now (a list both programs add to, like the recent projects).
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Storage;

public sealed class Preferences
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly object saveGate = new();
    /// <summary>Keys changed here since the last save or load: the value set, null for a deleted key.</summary>
    readonly Dictionary<string, string?> changes = new(StringComparer.Ordinal);
    /// <summary>Counts DeleteAll calls; a save that began after the last one drops the file's keys.</summary>
    int clears, clearsSaved;

    /// <summary>The longest wait for another program's save of the same file.</summary>
    public static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(10);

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
        lock (gate)
        {
            values[key] = value ?? "";
            changes[key] = value ?? "";
        }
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
        lock (gate)
        {
            removed = values.Remove(key);
            if (removed) changes[key] = null;
        }
        if (removed) Changed();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            changes.Clear();
            clears++;
        }
        Changed();
    }

    public IReadOnlyDictionary<string, string> Snapshot() { lock (gate) return new Dictionary<string, string>(values); }

    /// <summary>
    /// Writes the settings to the file (nothing without a file path): under the lock across
    /// programs, the file's current content with the changes made here applied; the text goes to
    /// a file beside it, is flushed to the disk, then replaces the old file in one rename, so a
    /// failure at any point leaves the previous file whole. Memory then holds what was written
    /// (with changes made meanwhile). False (logged) when the file could not be written; the
    /// changes then stay for the next save.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        lock (saveGate)
        {
            using CrossProcessLock? held = TakeFileLock();
            return held != null && SaveHeld();
        }
    }

    /// <summary>
    /// Sets <paramref name="key"/> to what <paramref name="change"/> makes of its current value,
    /// the value in the file as another program may have just stored it (under the lock, so no
    /// program's change in between is lost), and saves. In memory only without a file path.
    /// False (logged) when the file could not be written; memory then holds the changed value.
    /// </summary>
    public bool Update(string key, Func<string, string> change)
    {
        if (FilePath == null)
        {
            lock (gate) values[key] = change(values.TryGetValue(key, out string? v) ? v : "") ?? "";
            return true;
        }
        lock (saveGate)
        {
            using CrossProcessLock? held = TakeFileLock();
            if (held == null) return false;
            Dictionary<string, string>? disk = ReadFile(FilePath);
            lock (gate)
            {
                string current = changes.TryGetValue(key, out string? mine) ? mine ?? ""
                    : disk != null && clears == clearsSaved ? disk.GetValueOrDefault(key, "")
                    : values.GetValueOrDefault(key, "");
                string next = change(current) ?? "";
                values[key] = next;
                changes[key] = next;
            }
            return SaveHeld();
        }
    }

    CrossProcessLock? TakeFileLock()
    {
        CrossProcessLock? held = CrossProcessLock.Take(FilePath!, LockTimeout);
        if (held == null) Logging.Log.Error("Preferences: cannot save " + FilePath + ": another program holds it for longer than " + LockTimeout.TotalSeconds + " s");
        return held;
    }

    /// <summary>The merge and the write; the caller holds saveGate and the file lock.</summary>
    bool SaveHeld()
    {
        string path = FilePath!;
        Dictionary<string, string?> applied;
        int clearsAt;
        Dictionary<string, string> merged;
        Dictionary<string, string>? disk = ReadFile(path);
        lock (gate)
        {
            applied = new Dictionary<string, string?>(changes, StringComparer.Ordinal);
            clearsAt = clears;
            // The file as it is now (nothing when it was cleared here since), else, when it is
            // missing or unreadable, this program's settings; then the changes made here.
            merged = clearsAt != clearsSaved ? new(StringComparer.Ordinal)
                : disk ?? new Dictionary<string, string>(values, StringComparer.Ordinal);
            foreach (var (key, value) in applied)
            {
                if (value == null) merged.Remove(key);
                else merged[key] = value;
            }
        }
        string json = JsonSerializer.Serialize(new SortedDictionary<string, string>(merged, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
        // One name beside the file is enough: only the holder of the lock writes it.
        string temp = path + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(json);
                stream.Write(bytes);
                stream.Flush(true);
            }
            DurableFiles.Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Error("Preferences: cannot save " + path + ": " + e.Message);
            TryDelete(temp);
            return false;
        }
        lock (gate)
        {
            // Memory becomes what was written, with the changes made since the merge on top.
            foreach (var (key, value) in applied)
                if (changes.TryGetValue(key, out string? now) && now == value) changes.Remove(key);
            if (clears == clearsAt) clearsSaved = clearsAt;
            values.Clear();
            if (clears == clearsAt)
                foreach (var (key, value) in merged) values[key] = value;
            foreach (var (key, value) in changes)
            {
                if (value == null) values.Remove(key);
                else values[key] = value;
            }
        }
        return true;
    }

    /// <summary>The file's settings; null when it is missing or cannot be read (then this program's settings stand).</summary>
    static Dictionary<string, string>? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (read == null) return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in read) result[p.Key] = p.Value ?? "";
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning("Preferences: cannot read " + path + " before saving (" + e.Message + "); this program's settings are written");
            return null;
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
            changes.Clear();
            clearsSaved = clears;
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
