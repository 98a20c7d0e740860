/*
 * Holds typed values in three in-memory dictionaries that mirror the sections of one JSON file.
 * The constructor loads the file once; after that, reads are served from memory and setters or
 * deletes only change memory and raise a dirty flag. AutoSave, given the current time, limits how
 * often that flag leads to Save, which serializes the dictionaries and replaces the file. One lock
 * guards the dictionaries and is held through the write. If an existing file can't be read, or a
 * corrupt one can't be moved aside, the store keeps working in memory but writes nothing for the
 * rest of its life.
 */
using System.Globalization;
using System.Text.Json;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// The persistent key–value preferences of one host (ints, floats and strings by key), kept in
/// "prefs.json" in the data folder. Changes are written atomically shortly after they are made, on
/// <see cref="Save"/> and at quit. A key holds one type at a time: setting it as another type replaces it.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>Shortest gap between two automatic writes while changes keep coming, in unscaled seconds.</summary>
    public const double AutoSaveInterval = 0.5;

    private readonly EngineContext _ctx;
    private readonly object _lock = new();
    /// <summary>
    /// A key is in at most one of the three dictionaries after a set, because each setter removes
    /// it from the other two. Keys compare ordinally, so "Volume" and "volume" are different keys.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by real changes only and lowered only after a successful write, so a failed or
    /// blocked save leaves it set.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// Set only while loading and never cleared, so it holds for the life of the store.
    /// </summary>
    private bool _saveBlocked;
    private bool _lastSaveFailed;
    /// <summary>
    /// Negative infinity makes the first elapsed time infinite, so the first change doesn't have to
    /// wait out the interval.
    /// </summary>
    private double _lastAutoSave = double.NegativeInfinity;

    public string FilePath { get; }

    /// <summary>
    /// The context and path must be set before Load, which uses both to read the file and to log
    /// warnings.
    /// </summary>
    internal PreferenceStore(EngineContext ctx, string dataPath)
    {
        _ctx = ctx;
        FilePath = Path.Combine(dataPath, FileName);
        Load();
    }

    /// <summary>True while changes are waiting to be written.</summary>
    public bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// A key stored as an int or string isn't converted: after SetInt("x", 3), GetFloat("x") gives
    /// the default.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // An equal value of the same type returns before the dirty flag is raised, so setting
            // a value every frame causes no disk writes.
            if (_ints.TryGetValue(key, out var old) && old == value) return;
            _floats.Remove(key);
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // Equals treats NaN as equal to NaN, where == would not; with ==, setting NaN
            // repeatedly would count as a change each time.
            if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Null is stored as an empty string, so the key exists afterwards and the file never holds
        // a null, which Parse would reject as corrupt.
        value ??= "";
        lock (_lock)
        {
            if (_strings.TryGetValue(key, out var old) && old == value) return;
            _ints.Remove(key);
            _floats.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // The single | runs all three removals; || would stop at the first that succeeds.
            // Deleting an absent key leaves the store unchanged.
            if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_ints.Count + _floats.Count + _strings.Count == 0) return;
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes now. A failure is logged as a warning and the changes stay pending.</summary>
    public void Save()
    {
        byte[] content;
        lock (_lock)
        {
            if (!_dirty) return;
            if (_saveBlocked) return;
            // Serializing, writing and clearing the flag happen under one lock, so a change from
            // another thread can't fall in between and be marked as saved without being in the
            // file. Setters and getters wait while the disk write runs.
            content = Serialize();
            try
            {
                AtomicFile.WriteAllBytes(FilePath, content);
                _dirty = false;
                _lastSaveFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once per run of failures, so a full disk doesn't fill the log twice a second.
                if (!_lastSaveFailed) _ctx.Log.Write(LogLevel.Warning, "Could not save preferences to " + FilePath + ": " + e.Message);
                _lastSaveFailed = true;
            }
        }
    }

    /// <summary>End-of-frame check: writes when something changed and the last automatic write is long enough ago.</summary>
    internal void AutoSave(double now)
    {
        // A cheap check without the lock for the usual frame with no changes; Save checks the flag
        // again under the lock.
        if (!Volatile.Read(ref _dirty)) return;
        // After a write at 10.0, a change at 10.2 waits because 0.2 is below 0.5, and goes out
        // with the first call at 10.5 or later, together with any changes made meanwhile.
        if (now - _lastAutoSave < AutoSaveInterval) return;
        // Stamped before the attempt, so a failing save is also retried no more than once per
        // interval.
        _lastAutoSave = now;
        Save();
    }

    /// <summary>
    /// Takes no lock because only the constructor calls it. A missing file means an empty store
    /// with saving allowed.
    /// </summary>
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file alone and don't overwrite it this run.
            _saveBlocked = true;
            _ctx.Log.Write(LogLevel.Warning, "Could not read preferences " + FilePath + ", using defaults and not saving this run: " + e.Message);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionaries as it goes, so entries read before the error must be
            // dropped to start from defaults alone.
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            string moved;
            // Moving the corrupt file keeps its content from being overwritten by the next save.
            try { moved = FileStore.MoveAside(FilePath); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                _saveBlocked = true;
                _ctx.Log.Write(LogLevel.Warning, "Preferences file " + FilePath + " is corrupt (" + e.Message + ") and could not be moved aside ("
                    + me.Message + "); using defaults and not saving this run.");
                return;
            }
            _ctx.Log.Write(LogLevel.Warning, "Preferences file " + FilePath + " is corrupt (" + e.Message + "); moved to " + moved + ", using defaults.");
        }
    }

    // The file is the store's own, so anything that isn't exactly its shape counts as corrupt.
    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "ints":
                    // GetInt32 throws on a non-number, a fraction or a value out of range, and
                    // Load treats that as corruption. A key repeated within the section keeps its
                    // last value.
                    foreach (var p in Members(section))
                        _ints[p.Name] = p.Value.GetInt32();
                    break;
                case "floats":
                    foreach (var p in Members(section))
                    {
                        // Text is accepted here because Serialize writes non-finite floats as
                        // strings, such as "NaN".
                        _floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle();
                    }

                    break;
                case "strings":
                    foreach (var p in Members(section))
                        _strings[p.Name] = p.Value.GetString() ?? throw new FormatException("string value of '" + p.Name + "' is null");
                    break;
                // Accepted so that it isn't taken for an unknown section; its value is not
                // checked.
                case "version":
                    break;
                default:
                    throw new FormatException("unknown section '" + section.Name + "'");
            }
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonProperty section)
        => section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw new FormatException("section '" + section.Name + "' is not an object");

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its remaining output into the buffer
        // before ToArray copies it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in _floats)
            {
                // JSON has no NaN or infinities; those few are kept as text and read back the same way.
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
