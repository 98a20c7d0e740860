using System.Numerics;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// Cameras, renderers and canvases of one host, drawn by the host's graphics backend. Headless hosts have
/// no backend: nothing is drawn, but every CPU-side state (cameras, textures, UI layout and hits) works.
/// </summary>
public sealed partial class RenderSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Camera> _cameras = new();
    // Renderers are sorted before they are drawn, so their list need not keep an order; lights do (the first enabled one lights the scene).
    private readonly IndexedList<Renderer> _renderers = new(static r => ref r.registryIndex, keepOrder: false);
    private readonly IndexedList<Light> _lights = new(static l => ref l.listIndex);
    private readonly HashSet<Asset> _resident = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly List<string> _screenshots = new();
    private int _cameraCounter, _rendererCounter;

    public RenderSystem(EngineContext ctx)
    {
        _ctx = ctx;
        Ui = new UiSystem(ctx);
        SpriteShader = Builtin("Sprites/Default", ShaderKind.SpriteDefault, "UI/Default", "Sprites-Default");
        LitShader = Builtin("Standard", ShaderKind.Lit, "Lit", "Diffuse");
        UnlitShader = Builtin("Unlit/Texture", ShaderKind.Unlit, "Unlit/Color");
        ctx.Scenes.unusedAssetsUnloaded.AddListener(UnloadUnusedAssets);
    }

    /// <summary>The GPU of the window host; null when headless.</summary>
    public IGraphicsBackend? Backend { get; set; }
    public UiSystem Ui { get; }
    public Color ambientLight = new(0.35f, 0.35f, 0.35f, 1f);
    /// <summary>Where pixel reads come from (null: the screen).</summary>
    public RenderTexture? activeRenderTexture;

    // ---- built-in assets ----

    public Shader SpriteShader { get; }
    public Shader LitShader { get; }
    public Shader UnlitShader { get; }

    private Shader Builtin(string name, ShaderKind kind, params string[] aliases)
    {
        var s = new Shader(name, kind);
        _shaders[name] = s;
        foreach (var a in aliases) _shaders[a] = s;
        return s;
    }

    internal void RegisterShader(Shader shader) { if (!string.IsNullOrEmpty(shader.name)) _shaders[shader.name] = shader; }
    public Shader? FindShader(string name) => _shaders.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;

    private Material? _spriteMaterial, _litMaterial;
    private Texture2D? _white, _particle;
    public Material DefaultSpriteMaterial => _spriteMaterial ??= new Material(SpriteShader) { name = "Sprites-Default" };
    public Material DefaultLitMaterial => _litMaterial ??= new Material(LitShader) { name = "Default-Material" };
    public Texture2D WhiteTexture => _white ??= Texture2D.Solid(4, 4, Color.white);

    /// <summary>A soft round dot, the default particle.</summary>
    internal Texture2D ParticleTexture
    {
        get
        {
            if (_particle is not null) return _particle;
            const int n = 32;
            var t = new Texture2D(n, n) { name = "Default-Particle" };
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            }

            t.Apply();
            return _particle = t;
        }
    }

    // ---- registries ----

    internal void Register(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.registrationIndex = _cameraCounter++;
        _cameras.Add(c);
    }

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(Renderer r)
    {
        if (!_renderers.Add(r)) return;
        r.sequence = _rendererCounter++;
        _rendererSetVersion++;
    }

    internal void Unregister(Renderer r)
    {
        if (_renderers.Remove(r)) _rendererSetVersion++;
    }

    internal void Register(Light l) => _lights.Add(l);
    internal void Unregister(Light l) => _lights.Remove(l);

    public int RendererCount => _renderers.Count;

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best is null || c.registrationIndex < best.registrationIndex)) best = c;
            return best;
        }
    }

    internal Camera[] EnabledCameras() => _cameras.Where(c => c.isActiveAndEnabled).ToArray();
    internal int EnabledCameraCount() { int n = 0; foreach (var c in _cameras) if (c.isActiveAndEnabled) n++; return n; }

    // ---- GPU residency ----

    /// <summary>Called by the backend when an asset gets a GPU copy.</summary>
    public void MarkResident(Asset asset)
    {
        // assets made off the main thread (a worker's picture) have no host yet; the uploader frees them
        asset.owner ??= this;
        _resident.Add(asset);
    }

    internal void ReleaseGpu(Asset asset)
    {
        if (asset.gpu is not null) Backend?.Release(asset);
        asset.gpu = null;
        _resident.Remove(asset);
    }

    public int ResidentAssetCount => _resident.Count;
    internal Asset[] ResidentAssets() => _resident.ToArray();
    public bool IsResident(Asset asset) => _resident.Contains(asset);

    /// <summary>
    /// Frees the GPU copy of every texture, mesh and shader that no live component uses. Their CPU data
    /// stays, so one drawn later simply uploads again. Render textures keep their buffers until released,
    /// because their content exists only on the GPU.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        if (_resident.Count == 0) return;
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var a in new Asset?[] { _spriteMaterial, _litMaterial, _white, _particle, SpriteShader, LitShader, UnlitShader })
            if (a is not null) used.Add(a);
        foreach (var go in _ctx.Objects.all)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.components)
            {
                if (c.destroyed) continue;
                if (c is IAssetUser user) user.CollectAssets(used);
                if (c is Camera { targetTexture: { } rt }) used.Add(rt);
                if (c is Camera { effectMaterial: { } em }) em.CollectTextures(used);
            }
        }
        // Render textures, and textures that let their CPU copy go after the upload, hold their only copy
        // on the GPU: they keep it until destroyed.
        foreach (var asset in _resident.ToArray())
            if (asset is not RenderTexture && asset is not Texture2D { hasCpuCopy: false } && !used.Contains(asset)) ReleaseGpu(asset);
    }

    // ---- screenshots ----

    /// <summary>Saves the next drawn frame as a PNG file when the frame ends (window host only).</summary>
    public void RequestScreenshot(string path)
    {
        if (Backend is null) { Log.Warning("Screenshot not taken (no window): " + path); return; }
        _screenshots.Add(path);
    }

    /// <summary>Writes the screenshots requested during this frame; the host calls it after the frame's drawing.</summary>
    public void TakePendingScreenshots()
    {
        TakePendingCaptures();
        if (_screenshots.Count == 0 || Backend is not { } b) return;
        var pixels = CaptureScreen(out int w, out int h);
        var png = Texture2D.EncodePng(pixels, w, h);
        foreach (var path in _screenshots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tmp = path + ".tmp";
                File.WriteAllBytes(tmp, png);
                File.Move(tmp, path, overwrite: true);
                Log.Info("Screenshot saved: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Screenshot could not be saved: " + path + " " + e.Message);
            }
        }
        _screenshots.Clear();
    }

    /// <summary>The screen's pixels as drawn so far this frame (row 0 at the bottom).</summary>
    public Color32[] CaptureScreen(out int width, out int height)
    {
        var b = Backend ?? throw new InvalidOperationException("no graphics backend: nothing is drawn headless");
        width = b.ScreenWidth; height = b.ScreenHeight;
        var pixels = new Color32[width * height];
        b.ReadPixels(null, new RectInt(0, 0, width, height), pixels);
        return pixels;
    }

    // ---- drawing ----

    private struct SortItem
    {
        public Renderer renderer;
        public int order;
        public float distance;
        public int sequence;
    }

    private sealed class SortComparer : IComparer<SortItem>
    {
        public int Compare(SortItem a, SortItem b)
        {
            if (a.order != b.order) return a.order < b.order ? -1 : 1;
            if (a.distance != b.distance) return a.distance > b.distance ? -1 : 1; // farther first
            return a.sequence.CompareTo(b.sequence);
        }
    }

    private static readonly SortComparer _comparer = new();
    private SortItem[] _sort = new SortItem[256];
    private int _sortCount;
    private int _rendererSetVersion;
    private int _sortedSetVersion = -1;
    private Camera? _sortedFor;

    /// <summary>Phase 8 of a frame: draws every enabled camera in depth order, then the canvases.</summary>
    internal void RenderFrame()
    {
        var b = Backend;
        if (b is null) return;
        b.BeginFrame();
        SortCameras();
        bool screenCleared = false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.isActiveAndEnabled) continue;
            if (cam.targetTexture is null && !screenCleared)
            {
                // the first camera on the screen that doesn't paint all of it gets a black screen under it
                bool paintsAll = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
                    && cam.rect.x <= 0 && cam.rect.y <= 0 && cam.rect.xMax >= 1 && cam.rect.yMax >= 1;
                if (!paintsAll) ClearScreen(b);
                screenCleared = true;
            }
            RenderCamera(cam, b);
        }
        if (!screenCleared) ClearScreen(b);
        Ui.Draw(b);
    }

    private static void ClearScreen(IGraphicsBackend b)
    {
        var full = new RectInt(0, 0, b.ScreenWidth, b.ScreenHeight);
        b.BeginPass(null, full, Matrix4x4.Identity);
        b.Clear(true, true, Color.black);
        b.EndPass();
    }

    private void SortCameras()
    {
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && (_cameras[j].depth > c.depth || (_cameras[j].depth == c.depth && _cameras[j].registrationIndex > c.registrationIndex)))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    /// <summary>Draws one camera now (for <see cref="Camera.Render"/>); a no-op headless.</summary>
    internal void RenderCameraNow(Camera cam)
    {
        if (Backend is { } b) RenderCamera(cam, b);
    }

    private void RenderCamera(Camera cam, IGraphicsBackend b)
    {
        var target = cam.targetTexture;
        var pr = cam.pixelRect;
        var viewport = new RectInt((int)MathF.Round(pr.x), (int)MathF.Round(pr.y), cam.pixelWidth, cam.pixelHeight);
        var effect = cam.effectMaterial is { IsDestroyed: false } em && b.CanRunEffect(em) ? em : null;
        RenderTexture? picture = null;
        if (effect is not null)
        {
            picture = cam.effectTarget;
            if (picture is null || picture.IsDestroyed) picture = cam.effectTarget = new RenderTexture(viewport.width, viewport.height, 24) { name = cam.name + " picture" };
            else picture.SetSize(viewport.width, viewport.height);
        }

        var vp = cam.viewProjectionMatrix;
        b.BeginPass(picture ?? target, picture is null ? viewport : new RectInt(0, 0, viewport.width, viewport.height), in vp);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox: b.Clear(true, true, cam.backgroundColor); break;
            case CameraClearFlags.Depth: b.Clear(false, true, cam.backgroundColor); break;
        }

        // meshes first, depth tested and written
        b.SetDepth(true, true);
        var light = CurrentLight();
        bool meshesDrawn = false;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i]!;
            if (r.Is2D || !r.IsAlive || !cam.DrawsLayer(r.gameObject.layer)) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
            var mat = r.MaterialOrNull is { IsDestroyed: false } m ? m : DefaultLitMaterial;
            var model = r.transform.localToWorldMatrix;
            b.DrawMesh(mesh, mat, in model, in light);
            meshesDrawn = true;
        }

        // then 2D renderers, back to front, tested against the meshes' depth but not writing it; with no
        // depth to test against (nothing drawn, depth cleared) the test is skipped, which saves fill rate
        b.SetDepth(meshesDrawn || cam.clearFlags == CameraClearFlags.Nothing, false);
        Build2DList(cam);
        for (int i = 0; i < _sortCount; i++) _sort[i].renderer.Draw2D(b, cam);
        b.EndPass();

        if (picture is not null)
        {
            var identity = Matrix4x4.Identity;
            b.BeginPass(target, viewport, in identity);
            b.SetDepth(false, false);
            var q = new QuadVertices
            {
                p0 = new(-1, -1, 0),
                p1 = new(1, -1, 0),
                p2 = new(1, 1, 0),
                p3 = new(-1, 1, 0),
                uv0 = new(0, 0),
                uv1 = new(1, 0),
                uv2 = new(1, 1),
                uv3 = new(0, 1),
                color = new Color32(255, 255, 255, 255),
            };
            b.DrawQuad(picture, effect, in q);
            b.EndPass();
        }
    }

    private LightInfo CurrentLight()
    {
        _lights.Compact();
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i]!;
            if (l.isActiveAndEnabled)
                return new LightInfo { direction = Vector3.Normalize(l.transform.forward), color = l.color * l.intensity, ambient = ambientLight };
        }
        // no light in the scene: a light from the upper left front, so meshes still read as solid
        return new LightInfo { direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)), color = new Color(0.8f, 0.8f, 0.8f, 1), ambient = ambientLight };
    }

    /// <summary>
    /// Fills the sorted list of 2D renderers for a camera. Last frame's order is kept and insertion-sorted,
    /// which is linear while little changes; a big reshuffle falls back to a full sort.
    /// </summary>
    private void Build2DList(Camera cam)
    {
        var camPos = cam.transform.position;
        var fwd = cam.transform.forward;
        bool reuse = _sortedSetVersion == _rendererSetVersion && _sortedFor == cam;
        if (!reuse)
        {
            if (_sort.Length < _renderers.Count) _sort = new SortItem[Math.Max(_renderers.Count, _sort.Length * 2)];
            _sortCount = 0;
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i]!;
                if (r.Is2D) _sort[_sortCount++].renderer = r;
            }
        }
        int n = 0;
        for (int i = 0; i < _sortCount; i++)
        {
            var r = _sort[i].renderer;
            if (!r.IsAlive || !cam.DrawsLayer(r.gameObject.layer)) continue;
            var m = r.transform.localToWorldMatrix;
            var p = new Vector3(m.M41, m.M42, m.M43);
            _sort[n++] = new SortItem { renderer = r, order = r.sortingOrder, distance = Vector3.Dot(p - camPos, fwd), sequence = r.sequence };
        }
        bool filtered = n != _sortCount;
        _sortCount = n;
        if (!InsertionSort(_sort, n, 8 * n + 64)) Array.Sort(_sort, 0, n, _comparer);
        // a camera that left renderers out can't hand its list to the next one
        _sortedSetVersion = filtered ? -1 : _rendererSetVersion;
        _sortedFor = cam;
    }

    private static bool InsertionSort(SortItem[] a, int n, int budget)
    {
        for (int i = 1; i < n; i++)
        {
            if (_comparer.Compare(a[i - 1], a[i]) <= 0) continue;
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && _comparer.Compare(a[j], x) > 0)
            {
                a[j + 1] = a[j];
                j--;
                if (--budget < 0) return false;
            }
            a[j + 1] = x;
        }
        return true;
    }
}
