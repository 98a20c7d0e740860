using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// The operator's settings file "settings.json" in the data folder: values an installer may change
/// without a new build (round lengths, inactivity limit, camera device, window mode, …). Every key is
/// declared once with its type, accepted values and default (<see cref="Setting"/>) and read through its
/// declaration (<c>RoundLength.Value</c>); <c>GetFloat("key", default)</c> and its kin still work and apply
/// the declaration's range when there is one. A value a key does not accept is warned about once and the
/// default is used. Keys may name nested sections with dots ("tuio.flipX"). Command-line overrides win
/// over the file. Nothing is written back unless an operator tool calls <see cref="Save"/>, and keys this
/// build doesn't know are kept.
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

    /// <summary>The value of a declared key: the command line's, else the file's when it is one the key accepts, else its default.</summary>
    public T Get<T>(Setting<T> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        object value = setting switch
        {
            Setting<float> f => GetFloat(f.Key, f.Default),
            Setting<int> i => GetInt(i.Key, i.Default),
            Setting<bool> b => GetBool(b.Key, b.Default),
            Setting<string> t => GetString(t.Key, t.Default),
            Setting<IReadOnlyList<string>> l => GetStringList(l.Key, l.Default),
            Setting<IReadOnlyList<double>> n => GetNumberList(n),
            Setting<JsonNode?> j => GetJson(j)!,
            _ => throw new NotSupportedException("No reader for settings of type " + typeof(T).Name),
        };
        return (T)value;
    }

    private IReadOnlyList<double> GetNumberList(Setting<IReadOnlyList<double>> setting)
    {
        lock (_lock)
        {
            var (node, from) = Lookup(setting.Key);
            if (node is null) return setting.Default;
            if (node is JsonArray a)
            {
                var items = new List<double>(a.Count);
                foreach (var n in a)
                {
                    if (n is JsonValue v && v.TryGetValue(out double d))
                    {
                        items.Add(d);
                    }
                    else { items = null; break; }
                }
                if (items is not null && setting.IsValid(items)) return items;
            }
            Warn(setting.Key, from, setting.Accepts, node, "none");
            return setting.Default;
        }
    }

    // A text holding JSON is read as that JSON, so the value may also come from the command line or a text field.
    private JsonNode? GetJson(Setting<JsonNode?> setting)
    {
        lock (_lock)
        {
            var (node, from) = Lookup(setting.Key);
            if (node is null) return null;
            JsonNode? value = node.DeepClone();
            if (node is JsonValue v && v.TryGetValue(out string? text))
            {
                if (text.Trim().Length == 0) return null;
                try { value = JsonNode.Parse(text, documentOptions: ReadOptions); }
                catch (JsonException) { value = node.DeepClone(); }
            }
            if (setting.IsValid(value)) return value;
            Warn(setting.Key, from, setting.Accepts, node, "none");
            return null;
        }
    }

    /// <summary>Sets a list of numbers (written on the next <see cref="Save"/>).</summary>
    public void SetNumbers(string key, IEnumerable<double> values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(JsonValue.Create(v));
        Set(key, a);
    }

    /// <summary>Sets any JSON value (written on the next <see cref="Save"/>).</summary>
    public void SetJson(string key, JsonNode value) => Set(key, value);

    /// <summary>Sets a list of texts as a JSON array (written on the next <see cref="Save"/>).</summary>
    public void SetStringList(string key, IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(JsonValue.Create(v));
        Set(key, a);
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
            var (node, from) = Lookup(key);
            if (node is null) return defaultValue;
            List<string>? items = null;
            if (node is JsonArray a)
            {
                items = new List<string>(a.Count);
                foreach (var n in a)
                {
                    if (n is JsonValue jv && jv.TryGetValue(out string? text)) { if (text.Trim().Length > 0) items.Add(text.Trim()); }
                    else { items = null; break; }
                }
            }
            else if (node is JsonValue v && v.TryGetValue(out string? joined))
            {
                items = joined.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
            }

            if (items is not null && (Setting.Find(key) is not Setting<IReadOnlyList<string>> decl || decl.IsValid(items))) return items;
            Warn(key, from, Setting.Find(key)?.Accepts ?? "a list of texts", node, string.Join(", ", defaultValue));
            return defaultValue;
        }
    }

    /// <summary>
    /// Looks at every key of the file once: a value a declared key does not accept is warned about (once), and
    /// a key nobody declared is named with the nearest declared one. The host does this after its first frame,
    /// when every scene's catalog is loaded.
    /// </summary>
    public void CheckKeys()
    {
        List<string> unknown = new();
        List<Setting> declared = new();
        lock (_lock) Walk(_root, "", declared, unknown);
        foreach (var d in declared) ReadDeclared(d);
        foreach (var key in unknown)
        {
            lock (_lock) if (!_warned.Add(key)) continue;
            var near = Setting.Nearest(key);
            _ctx.Log.Write(LogLevel.Warning, "Unknown setting '" + key + "' in " + FilePath + " is ignored"
                + (near is null ? "." : "; the nearest known setting is '" + near + "'."));
        }
    }

    private void ReadDeclared(Setting d)
    {
        switch (d)
        {
            case Setting<float> f: Get(f); break;
            case Setting<int> i: Get(i); break;
            case Setting<bool> b: Get(b); break;
            case Setting<string> t: Get(t); break;
            case Setting<IReadOnlyList<string>> l: Get(l); break;
            case Setting<IReadOnlyList<double>> n: Get(n); break;
            case Setting<JsonNode?> j: Get(j); break;
        }
    }

    private static void Walk(JsonObject obj, string prefix, List<Setting> declared, List<string> unknown)
    {
        foreach (var (name, child) in obj)
        {
            var key = prefix + name;
            if (Setting.Find(key) is { } d) declared.Add(d);
            else if (child is JsonObject o) Walk(o, key + ".", declared, unknown);
            else unknown.Add(key);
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
            var (node, from) = Lookup(key);
            if (node is null) return defaultValue;
            var declared = Setting.Find(key);
            if (node is JsonValue v && convert(v, out var result) && (declared is not Setting<T> d || d.IsValid(result))) return result;
            Warn(key, from, declared?.ValueType == typeof(T) ? declared.Accepts : expected, node, Convert.ToString(defaultValue, CultureInfo.InvariantCulture) ?? "");
            return defaultValue;
        }
    }

    private (JsonNode? node, string from) Lookup(string key)
        => _overrides.TryGetValue(key, out var text) ? (JsonValue.Create(text), "the command line") : (Find(key), FilePath);

    // Numbers and true/false are shown as read; texts and anything larger are not copied into the log.
    private void Warn(string key, string from, string accepts, JsonNode node, string usedDefault)
    {
        if (!_warned.Add(key)) return;
        var kind = node.GetValueKind();
        var shown = kind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False && node.ToJsonString() is { Length: <= 32 } j ? " (" + j + ")" : "";
        _ctx.Log.Write(LogLevel.Warning, "Setting '" + key + "' in " + from + " is not " + accepts + shown + "; using " + (usedDefault.Length > 0 ? usedDefault : "the empty default") + ".");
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
            // Where, never what: the file's bytes stay out of the log.
            string why = e switch
            {
                JsonException j when j.LineNumber is long line => "not valid JSON at line " + (line + 1) + ", byte " + ((j.BytePositionInLine ?? 0) + 1),
                JsonException => "not valid JSON",
                ArgumentException => "a key appears twice",
                _ => e.Message,
            };
            string moved;
            try { moved = FileStore.MoveAside(FilePath); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                _saveBlocked = true;
                _ctx.Log.Write(LogLevel.Warning, "Settings file " + FilePath + " is corrupt (" + why + ") and could not be moved aside ("
                    + me.Message + "); using defaults.");
                return;
            }
            _ctx.Log.Write(LogLevel.Warning, "Settings file " + FilePath + " is corrupt (" + why + "); moved to " + moved + ", using defaults.");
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
