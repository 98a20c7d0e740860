using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// The operator's settings file "settings.json" in the data folder: values an installer may change
/// without a new build (round lengths, inactivity limit, camera device, window mode, …). Game code asks
/// with the scene's value as the default, e.g. <c>GetFloat("idleTimeout", 60)</c>; keys may name nested
/// sections with dots ("input.flipX"). Command-line overrides win over the file. Nothing is written
/// back unless an operator tool calls <see cref="Save"/>, and keys this build doesn't know are kept.
/// </summary>
public sealed class OperatorSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly EngineContext _ctx;
    private readonly object _lock = new();
    private JsonObject _root = new();
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _saveBlocked;

    public string FilePath { get; }

    internal OperatorSettings(EngineContext ctx, string dataPath)
    {
        _ctx = ctx;
        FilePath = Path.Combine(dataPath, FileName);
        Load();
    }

    /// <summary>The settings of the current host.</summary>
    public static OperatorSettings Current => EngineContext.Current.Platform.Settings;

    /// <summary>Sets a value for this run only (from the command line, say); it wins over the file and is never saved.</summary>
    public void SetOverride(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock) _overrides[key] = value;
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _overrides.ContainsKey(key) || Find(key) is not null;
    }

    public float GetFloat(string key, float defaultValue)
        => Get(key, defaultValue, "a number", static (JsonValue v, out float r) =>
            v.TryGetValue(out double d) ? Assign(out r, (float)d)
            : v.TryGetValue(out string? s) ? TryParseFloat(s, out r)
            : Fail(out r));

    public int GetInt(string key, int defaultValue)
        => Get(key, defaultValue, "a whole number", static (JsonValue v, out int r) =>
            v.TryGetValue(out int i) ? Assign(out r, i)
            : v.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? Assign(out r, (int)d)
            : v.TryGetValue(out string? s) ? int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out r)
            : Fail(out r));

    public bool GetBool(string key, bool defaultValue)
        => Get(key, defaultValue, "true or false", static (JsonValue v, out bool r) =>
            v.TryGetValue(out bool b) ? Assign(out r, b)
            : v.TryGetValue(out string? s) ? TryParseBool(s, out r)
            : v.TryGetValue(out double d) && (d == 0 || d == 1) ? Assign(out r, d == 1)
            : Fail(out r));

    public string GetString(string key, string defaultValue)
        => Get(key, defaultValue, "a text", static (JsonValue v, out string r) =>
            v.TryGetValue(out string? s) ? Assign(out r, s)
            : v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? Assign(out r, v.ToJsonString())
            : Fail(out r));

    /// <summary>A list of texts: a JSON array of texts, or one text of comma-separated items (blank items dropped).</summary>
    public IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            JsonNode? node = _overrides.TryGetValue(key, out var text) ? JsonValue.Create(text) : Find(key);
            if (node is null) return defaultValue;
            var items = new List<string>();
            if (node is JsonValue v && v.TryGetValue(out string? joined))
            {
                foreach (var part in joined.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) items.Add(part);
                return items;
            }
            if (node is JsonArray array)
            {
                bool allTexts = true;
                foreach (var item in array)
                    if (item is JsonValue iv && iv.TryGetValue(out string? s)) { if (s.Trim().Length > 0) items.Add(s.Trim()); }
                    else allTexts = false;
                if (allTexts) return items;
            }
            if (_warned.Add(key))
                _ctx.Log.Write(LogLevel.Warning, "Setting '" + key + "' is not a list of names (" + node.ToJsonString() + "); using the default.");
            return defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetBool(string key, bool value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    /// <summary>Removes a key from the file's content (written on the next <see cref="Save"/>).</summary>
    public void Remove(string key)
    {
        lock (_lock)
        {
            var (parent, leaf) = Parent(key, create: false);
            parent?.Remove(leaf);
        }
    }

    /// <summary>
    /// Writes the settings file (atomically), with every key it held, known or not; overrides are not written.
    /// Throws when the file can't be written, or when it couldn't be read or moved aside at start (so it is never overwritten).
    /// </summary>
    public void Save()
    {
        lock (_lock)
        {
            if (_saveBlocked)
                throw new IOException("The settings file " + FilePath + " could not be read at start; not overwriting it.");
            AtomicFile.WriteAllText(FilePath, _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
    }

    private delegate bool Converter<T>(JsonValue value, out T result);

    private T Get<T>(string key, T defaultValue, string expected, Converter<T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            string from;
            JsonNode? node;
            if (_overrides.TryGetValue(key, out var text)) { node = JsonValue.Create(text); from = "the command line"; }
            else { node = Find(key); from = FilePath; }
            if (node is null) return defaultValue;
            if (node is JsonValue v && convert(v, out var result)) return result;
            if (_warned.Add(key))
                _ctx.Log.Write(LogLevel.Warning, "Setting '" + key + "' in " + from + " is not " + expected + " (" + node.ToJsonString()
                    + "); using " + Convert.ToString(defaultValue, CultureInfo.InvariantCulture) + ".");
            return defaultValue;
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var (parent, leaf) = Parent(key, create: true);
            // Re-read through the parser, so a value set here answers the getters exactly as one read from the file.
            parent![leaf] = JsonNode.Parse(value.ToJsonString());
            _warned.Remove(key);
        }
    }

    // A literal key wins over a dotted path, so a flat "a.b" written by hand still works.
    private JsonNode? Find(string key)
    {
        if (_root.TryGetPropertyValue(key, out var direct)) return direct;
        if (!key.Contains('.')) return null;
        var (parent, leaf) = Parent(key, create: false);
        return parent is not null && parent.TryGetPropertyValue(leaf, out var n) ? n : null;
    }

    private (JsonObject? parent, string leaf) Parent(string key, bool create)
    {
        var parts = key.Split('.');
        var obj = _root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (obj.TryGetPropertyValue(parts[i], out var child) && child is JsonObject o) { obj = o; continue; }
            if (!create) return (null, parts[^1]);
            var made = new JsonObject();
            obj[parts[i]] = made;
            obj = made;
        }
        return (obj, parts[^1]);
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            _ctx.Log.Write(LogLevel.Warning, "Could not read settings " + FilePath + ", using defaults: " + e.Message);
            return;
        }
        try
        {
            var node = JsonNode.Parse(text, documentOptions: ReadOptions);
            _root = node as JsonObject ?? throw new FormatException("the top level is not an object");
            // The object's key table is built lazily: a repeated key must fail here, not in a later lookup.
            TouchAll(_root);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            _root = new JsonObject();
            string moved;
            try { moved = FileStore.MoveAside(FilePath); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                _saveBlocked = true;
                _ctx.Log.Write(LogLevel.Warning, "Settings file " + FilePath + " is corrupt (" + e.Message + ") and could not be moved aside ("
                    + me.Message + "); using defaults.");
                return;
            }
            _ctx.Log.Write(LogLevel.Warning, "Settings file " + FilePath + " is corrupt (" + e.Message + "); moved to " + moved + ", using defaults.");
        }
    }

    private static bool Assign<T>(out T target, T value) { target = value; return true; }
    private static bool Fail<T>(out T target) { target = default!; return false; }

    private static bool TryParseFloat(string? s, out float r)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out r);

    private static bool TryParseBool(string? s, out bool r)
    {
        switch (s?.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": r = true; return true;
            case "false" or "0" or "no" or "off": r = false; return true;
            default: r = false; return false;
        }
    }

    private static void TouchAll(JsonNode? node)
    {
        if (node is JsonObject o) { foreach (var (_, v) in o) TouchAll(v); }
        else if (node is JsonArray a) { foreach (var v in a) TouchAll(v); }
    }
}
