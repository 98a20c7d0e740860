using System.Globalization;
using System.Net;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// One operator setting: its key in "settings.json", its type, the values it accepts and its default.
/// Declared once, as a static field of a <see cref="SettingsCatalogAttribute"/> class, e.g.
/// <c>public static readonly Setting&lt;float&gt; RoundLength = Setting.Number("whackamole.roundLength", 30, 5, 600);</c>
/// and read with <c>RoundLength.Value</c>.
/// </summary>
public abstract class Setting
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Setting> Declared = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>The key, dotted for sections ("tuio.port").</summary>
    public string Key { get; }
    /// <summary>What the key accepts, as the warnings say it ("a number from 5 to 600").</summary>
    public string Accepts { get; }
    public abstract Type ValueType { get; }
    internal abstract object DefaultObject { get; }

    private protected Setting(string key, string accepts)
    {
        Key = key;
        Accepts = accepts;
        lock (Lock)
        {
            if (!Declared.TryAdd(key, this))
                throw new InvalidOperationException("The operator setting '" + key + "' is declared twice.");
        }
    }

    // ---- declaring ----

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/> (both included).</summary>
    public static Setting<float> Number(string key, float defaultValue, float min, float max)
        => new(key, defaultValue, "a number from " + Str(min) + " to " + Str(max), v => float.IsFinite(v) && v >= min && v <= max);

    /// <summary>A whole number between <paramref name="min"/> and <paramref name="max"/> (both included).</summary>
    public static Setting<int> Whole(string key, int defaultValue, int min, int max)
        => new(key, defaultValue, "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture), v => v >= min && v <= max);

    public static Setting<bool> Flag(string key, bool defaultValue) => new(key, defaultValue, "true or false", null);

    /// <summary>A text; <paramref name="valid"/>, when given, says which texts are accepted and <paramref name="accepts"/> how to put it.</summary>
    public static Setting<string> Text(string key, string defaultValue, Func<string, bool>? valid = null, string accepts = "a text")
        => new(key, defaultValue, accepts, valid);

    /// <summary>A list of texts (a JSON array, or one text with commas); every item must pass <paramref name="validItem"/>.</summary>
    public static Setting<IReadOnlyList<string>> List(string key, IReadOnlyList<string> defaultValue, Func<string, bool>? validItem = null, string accepts = "a list of texts")
        => new(key, defaultValue, accepts, validItem is null ? null : items => items.All(validItem));

    /// <summary>Exactly <paramref name="count"/> finite numbers, written as a JSON array; empty (not set) by default.</summary>
    public static Setting<IReadOnlyList<double>> Numbers(string key, int count)
        => new(key, Array.Empty<double>(), count + " numbers", v => v.Count == count && v.All(double.IsFinite));

    /// <summary>Any JSON value (an object, say), or null when not set; <paramref name="valid"/> says which are accepted.</summary>
    public static Setting<System.Text.Json.Nodes.JsonNode?> Json(string key, string accepts, Func<System.Text.Json.Nodes.JsonNode?, bool>? valid = null)
        => new(key, null, accepts, valid);

    // ---- common rules ----

    /// <summary>An absolute http or https address.</summary>
    public static bool IsHttpUrl(string s)
        => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    public static bool IsIpAddress(string s) => IPAddress.TryParse(s.Trim(), out _);

    /// <summary>A path below some folder: relative, no "..", no empty parts.</summary>
    public static bool IsRelativePathBelow(string s)
        => s.Length > 0 && !Path.IsPathRooted(s) && s.Split('/', '\\').All(p => p.Length > 0 && p != "." && p != "..");

    /// <summary>A file name without a folder.</summary>
    public static bool IsFileName(string s) => s.Length > 0 && s.IndexOfAny(['/', '\\']) < 0 && s != "." && s != "..";

    // ---- looking up ----

    /// <summary>Every declared key, the catalogs of every loaded assembly included.</summary>
    public static IReadOnlyCollection<Setting> All
    {
        get
        {
            LoadCatalogs();
            lock (Lock) return Declared.Values.ToArray();
        }
    }

    /// <summary>The declaration of <paramref name="key"/>, or null.</summary>
    public static Setting? Find(string key)
    {
        lock (Lock) if (Declared.TryGetValue(key, out var s)) return s;
        LoadCatalogs();
        lock (Lock) return Declared.TryGetValue(key, out var s) ? s : null;
    }

    // The loaded assemblies of this program and the ones they reference, so a catalog is known before
    // anything of its assembly has run.
    private static void LoadCatalogs()
    {
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!IsOurs(loaded.GetName())) continue;
            foreach (var name in loaded.GetReferencedAssemblies())
            {
                if (!IsOurs(name)) continue;
                try { Scan(Assembly.Load(name)); }
                catch (Exception e) when (e is IOException or BadImageFormatException) { }
            }
            Scan(loaded);
        }
    }

    private static bool IsOurs(AssemblyName name) => (name.Name ?? "").StartsWith("PlaySurface", StringComparison.Ordinal);

    private static void Scan(Assembly assembly)
    {
        {
            lock (Lock) if (!Scanned.Add(assembly)) return;
            if (assembly.IsDynamic) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (t.IsDefined(typeof(SettingsCatalogAttribute), false)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
    }

    /// <summary>The declared key closest in spelling to <paramref name="key"/> (ignoring case).</summary>
    public static string? Nearest(string key)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var s in All)
        {
            int d = Distance(key.ToLowerInvariant(), s.Key.ToLowerInvariant());
            if (d < bestDistance || (d == bestDistance && string.CompareOrdinal(s.Key, best) < 0)) { best = s.Key; bestDistance = d; }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    internal static string Str(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>An operator setting of type <typeparamref name="T"/>; see <see cref="Setting"/>.</summary>
public sealed class Setting<T> : Setting
{
    private readonly Func<T, bool>? _valid;

    public T Default { get; }
    public override Type ValueType => typeof(T);
    internal override object DefaultObject => Default!;

    internal Setting(string key, T defaultValue, string accepts, Func<T, bool>? valid) : base(key, accepts)
    {
        Default = defaultValue;
        _valid = valid;
    }

    /// <summary>Whether <paramref name="value"/> is one this key accepts.</summary>
    public bool IsValid(T value) => _valid is null || _valid(value);

    /// <summary>The value in force for the current host (command line, file, else the default).</summary>
    public T Value => OperatorSettings.Current.Get(this);
}
