using System.Numerics;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// The root of a screen UI, drawn over every camera. Its rectangle covers the screen in canvas units: the
/// screen size divided by <see cref="scaleFactor"/>, which scales from <see cref="referenceResolution"/>
/// (1920 × 1080) blending width and height by <see cref="matchWidthOrHeight"/> (0 width, 1 height) on a
/// log scale. Canvases draw in <see cref="sortingOrder"/> order, the highest on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>False keeps one canvas unit per pixel.</summary>
    public bool scaleWithScreenSize = true;
    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of this value (for native sizes).</summary>
    public float referencePixelsPerUnit = 100f;

    [NonSerialized] internal int registrationIndex;
    [NonSerialized] private int _lastW = -1, _lastH = -1;
    [NonSerialized] private float _lastScaleInputs;

    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>A canvas with no canvas above it positions its rectangle on the screen.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        gameObject.context.Render.Ui.Register(this);
        UpdateRoot(force: true);
    }

    protected override void OnDisable() => gameObject.context.Render.Ui.Unregister(this);

    protected override void LateUpdate() => gameObject.context.Render.Ui.UpdateLayout();

    /// <summary>The scale from reference resolution to a screen, blending width and height on a log scale.</summary>
    public static float ComputeScale(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X), logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    /// <summary>Fits a root canvas's rectangle to the screen when the screen or the scaling settings changed.</summary>
    internal void UpdateRoot(bool force = false)
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        var s = gameObject.context.Screen;
        float inputs = referenceResolution.X * 31 + referenceResolution.Y * 17 + matchWidthOrHeight + (scaleWithScreenSize ? 1000 : 0);
        if (!force && s.width == _lastW && s.height == _lastH && inputs == _lastScaleInputs) return;
        _lastW = s.width; _lastH = s.height; _lastScaleInputs = inputs;
        float k = scaleWithScreenSize ? ComputeScale(s.width, s.height, referenceResolution, matchWidthOrHeight) : 1f;
        scaleFactor = k;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = new Vector3(k, k, 1f);
        rt.localRotation = Quaternion.Identity;
        rt.sizeDelta = new Vector2(s.width / k, s.height / k);
        rt.anchoredPosition = new Vector2(s.width * 0.5f, s.height * 0.5f);
    }
}
