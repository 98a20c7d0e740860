using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// Draws the scene as seen from its object: looking along the transform's forward (+z), y up. Orthographic
/// cameras show <see cref="orthographicSize"/> world units from the centre to the top edge; perspective ones a
/// vertical <see cref="fieldOfView"/> in degrees. Cameras draw in <see cref="depth"/> order, lowest first.
/// Screen points are pixels with the origin at the bottom left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    /// <summary>Skybox clears like SolidColor (there is no sky).</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>The part of the target drawn into, normalised (0..1), origin bottom left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw into this picture instead of the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Layers drawn (bit n = layer n).</summary>
    public int cullingMask = -1;
    /// <summary>When set, the camera's picture reaches its target through this material (a full-screen pass; the picture is "texture0" and "_MainTex").</summary>
    public Material? effectMaterial;

    [NonSerialized] internal int registrationIndex;
    /// <summary>The picture drawn before the effect pass.</summary>
    [NonSerialized] internal RenderTexture? effectTarget;

    public static Camera? main => EngineContext.Current.Render.MainCamera;
    public static Camera[] allCameras => EngineContext.Current.Render.EnabledCameras();
    public static int allCamerasCount => EngineContext.Current.Render.EnabledCameraCount();

    protected override void OnEnable() => gameObject.context.Render.Register(this);
    protected override void OnDisable() => gameObject.context.Render.Unregister(this);
    protected override void OnDestroy() { effectTarget?.Destroy(); effectTarget = null; }

    // ---- size ----

    private (int w, int h) TargetSize
    {
        get
        {
            if (targetTexture is not null) return (targetTexture.width, targetTexture.height);
            var s = gameObject.context.Screen;
            return (Math.Max(1, s.width), Math.Max(1, s.height));
        }
    }

    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }
    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));
    public float aspect => pixelRect.height <= 0 ? 1f : pixelRect.width / pixelRect.height;

    // ---- matrices (System.Numerics row vectors: p' = p × M) ----

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
        => Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Camera space to clip space (OpenGL depth range, -1 at the near plane).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float s = Math.Max(1e-6f, orthographicSize);
                m.M11 = 1f / (s * a); m.M22 = 1f / s;
                m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
                m.M11 = t / a; m.M22 = t;
                m.M33 = (f + n) / (f - n); m.M43 = -2f * f * n / (f - n);
                m.M34 = 1f;
            }
            return m;
        }
    }

    internal Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ----

    private Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
    private Vector3 FromCamera(Vector3 local) => transform.position + Vector3.Transform(local, transform.rotation);

    /// <summary>Viewport point (0..1 across the camera's rectangle, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCamera(world);
        Vector2 ndc;
        if (orthographic)
        {
            ndc = new Vector2(c.X / (orthographicSize * aspect), c.Y / orthographicSize);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            ndc = new Vector2(c.X / (z * t * aspect), c.Y / (z * t));
        }
        return new Vector3((ndc.X + 1f) * 0.5f, (ndc.Y + 1f) * 0.5f, c.Z);
    }

    /// <summary>World point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 c;
        if (orthographic)
        {
            c = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, viewport.Z);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            c = new Vector3(nx * viewport.Z * t * aspect, ny * viewport.Z * t, viewport.Z);
        }
        return FromCamera(c);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width == 0 ? 0 : (screen.X - r.x) / r.width, r.height == 0 ? 0 : (screen.Y - r.y) / r.height, screen.Z);
    }

    /// <summary>Origin and direction (normalised) of the ray through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, farClipPlane));
        return (near, Vector3.Normalize(far - near));
    }

    // ---- drawing on request ----

    /// <summary>Draws this camera now (also when disabled) into its target; a no-op without a graphics backend.</summary>
    public void Render() => gameObject.context.Render.RenderCameraNow(this);

    /// <summary>Takes over another camera's settings (projection, clear, rectangle, target, layers, depth).</summary>
    public void CopyFrom(Camera other)
    {
        orthographic = other.orthographic; orthographicSize = other.orthographicSize; fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane; depth = other.depth;
        clearFlags = other.clearFlags; backgroundColor = other.backgroundColor; rect = other.rect;
        targetTexture = other.targetTexture; cullingMask = other.cullingMask;
        transform.position = other.transform.position; transform.rotation = other.transform.rotation;
    }

    internal bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;
}
