/*
 * Keeps a shader's named values in one dictionary and its enabled keywords in a sorted set. The
 * typed setters end in Set, which replaces the entry and raises version; the getters read the
 * entry back and return a default when the name is absent. Keyword changes end in KeywordsChanged,
 * which rebuilds keywordArray and keywordKey from the set and raises version too. Code that writes
 * to properties directly must see to it that version rises, or the change can go unnoticed.
 */
using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A shader with named values: floats, vectors, colours and textures, plus keywords. Colours are stored as
/// vectors (r, g, b, a). Every change bumps a version the backend reads to skip unchanged uploads.
/// </summary>
public sealed class Material : Asset
{
    private Shader _shader;
    internal readonly Dictionary<string, MaterialProperty> properties = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    internal string[] keywordArray = Array.Empty<string>();
    /// <summary>Sorted enabled keywords joined by spaces: the key of a shader variant.</summary>
    internal string keywordKey = "";
    internal int version;
    public int renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        // GetColor returns clear for a missing name, so without this entry a new material's color
        // would read as transparent black.
        SetColor("_Color", Color.white);
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get => _shader; set { _shader = value ?? throw new ArgumentNullException(nameof(value)); version++; } }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public bool HasProperty(string name) => properties.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    /// <summary>
    /// Reads X, where SetFloat puts the number, without checking kind: an entry set as a colour
    /// gives its red, a texture entry gives 0.
    /// </summary>
    public float GetFloat(string name) => properties.TryGetValue(name, out var p) ? p.value.X : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// The value is stored as a float, so whole numbers beyond 16,777,216 can come back rounded;
    /// the cast drops fractions, 2.9 becoming 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, value, null);
    public Vector4 GetVector(string name) => properties.TryGetValue(name, out var p) ? p.value : Vector4.Zero;
    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Vector, value.ToVector4(), null);
    public Color GetColor(string name)
    {
        if (!properties.TryGetValue(name, out var p)) return Color.clear;
        return new Color(p.value.X, p.value.Y, p.value.Z, p.value.W);
    }
    /// <summary>
    /// A null texture still stores an entry, so HasProperty is true afterwards while GetTexture
    /// returns null.
    /// </summary>
    public void SetTexture(string name, Texture? value) => Set(name, MaterialPropertyKind.Texture, Vector4.Zero, value);
    public Texture? GetTexture(string name) => properties.TryGetValue(name, out var p) ? p.texture : null;

    /// <summary>Texture offset and scale live in the vector "NAME_ST" (scale x, scale y, offset x, offset y).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        // Reads the stored vector first so the scale survives: with no entry yet, offset (0.5, 0)
        // is stored as (1, 1, 0.5, 0).
        var st = TextureST(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }
    public Vector2 GetTextureOffset(string name) { var st = TextureST(name); return new Vector2(st.Z, st.W); }
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureST(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }
    public Vector2 GetTextureScale(string name) { var st = TextureST(name); return new Vector2(st.X, st.Y); }
    private Vector4 TextureST(string name) => properties.TryGetValue(name + "_ST", out var p) ? p.value : new Vector4(1, 1, 0, 0);

    private void Set(string name, MaterialPropertyKind kind, Vector4 value, Texture? texture)
    {
        // A name holds one kind at a time: setting a float under a texture's name drops the
        // texture reference.
        properties[name] = new MaterialProperty { kind = kind, value = value, texture = texture };
        version++;
    }

    /// <summary>
    /// Add returns false when the keyword is already on, so a repeated call leaves version and the
    /// key untouched.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) KeywordsChanged(); }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) KeywordsChanged(); }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set { _keywords.Clear(); foreach (var k in value) _keywords.Add(k); KeywordsChanged(); }
    }

    private void KeywordsChanged()
    {
        keywordArray = _keywords.ToArray();
        // The set's ordinal order makes the key independent of the order of enabling: "B" then "A"
        // still gives "A B".
        keywordKey = string.Join(' ', keywordArray);
        version++;
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        properties.Clear();
        // Entries are structs, so later sets on either material don't reach the other, though both
        // refer to the same texture objects. The shader is left as it is.
        foreach (var kv in source.properties) properties[kv.Key] = kv.Value;
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
        // Raises version once for the values and keywords together, as the loops above bypass Set.
        KeywordsChanged();
    }

    /// <summary>Textures this material uses (for the unused-asset sweep).</summary>
    internal void CollectTextures(HashSet<Asset> into)
    {
        foreach (var kv in properties)
            if (kv.Value.texture is { } t) into.Add(t);
        // The shader counts as used too; otherwise UnloadUnusedAssets could release its GPU copy.
        into.Add(_shader);
    }
}
