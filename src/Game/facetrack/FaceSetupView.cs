using System.Numerics;
using System.Text;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace FaceTracker;

/// <summary>
/// The operator view of the face tracking, for aiming the camera: lays the camera picture (this object, a
/// quad showing the detector's picture) and the four user slots side by side in the view, labels the slots,
/// shows a placeholder in the empty ones, and keeps a one-line status (camera, searched size, failures,
/// faces) for a text on screen. An installer may leave it open while aiming: it has an idle timeout of its
/// own (none by default) instead of the games' one.
/// </summary>
public class FaceSetupView : Behaviour
{
    // Settings
    public float margin = 40;
    public float spacing = 24;
    /// <summary>Canvas units kept free at the top (title) and bottom (legend, status) of the view.</summary>
    public float topBand = 150, bottomBand = 230;
    /// <summary>Width kept right of each slot for its label.</summary>
    public float labelWidth = 230;
    public StringEvent OnStatusChanged = new();
    /// <summary>The canvas the labels live on; the world is laid out in its units, so quads and labels line up.</summary>
    public Canvas? canvas;
    /// <summary>One label per slot, placed beside it and told what the slot shows.</summary>
    public Text[]? slotLabels;
    /// <summary>Shown by a slot that follows no face (the camera footage there would only be a sliver of the picture).</summary>
    public Texture2D? placeholder;
    /// <summary>Seconds without a touch before the view goes back to the menu; 0: never.</summary>
    public float idleTimeout;

    private IFrameSource? _source;
    private TextureAsyncFaceDetector? _detector;
    private AsyncFaceToUser? _users;
    private TimeoutManager? _timeout;
    private Renderer? _pictureRenderer;
    private string _camera = "";
    private int _faceKey = -1;
    private readonly int[] _labelIds = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    private readonly StringBuilder _text = new();

    public string status { get; private set; } = "Waiting for the camera";

    // Hooked when made, before any Start: a missing camera is reported in the frame source's first moments.
    protected override void Awake()
    {
        _source = GetComponent<IFrameSource>();
        _detector = GetComponent<TextureAsyncFaceDetector>();
        _users = GetComponent<AsyncFaceToUser>();
        _pictureRenderer = GetComponent<Renderer>();
        if (_source is not null)
        {
            _source.onInitialized.AddListener(OnCameraReady);
            _source.onErrorOccurred.AddListener(OnCameraFailed);
            _source.onDisposed.AddListener(OnCameraClosed);
        }
        _detector?.OnTrackerEvent.AddListener(OnFaces);
    }

    protected override void Start()
    {
        _timeout = GameObject.FindObjectOfType<TimeoutManager>();
        OnStatusChanged.Invoke(status);
    }

    private void Say(string text)
    {
        if (text == status) return;
        status = text;
        OnStatusChanged.Invoke(text);
    }

    private void OnCameraReady()
    {
        var t = _source!.GetCameraTexture();
        _camera = "Camera " + _source.GetCameraDevice().name + " " + (t?.width ?? 0) + " x " + (t?.height ?? 0);
        _faceKey = -1;
        Say(_camera + ", no face");
    }

    private void OnCameraFailed(WebcamToMat.ErrorCode code)
        => Say((_source as WebcamToMat)?.lastFailure
            ?? (code == WebcamToMat.ErrorCode.CAMERA_DEVICE_NOT_EXIST ? "No camera found" : "The camera sent no picture"));

    private void OnCameraClosed() => Say("Camera closed");

    // The text is rebuilt only when the faces or the searched size change, not every frame.
    private void OnFaces(OpenCvSharp.Mat frame, FaceRect[] faces)
    {
        var searched = _detector!.workingSize;
        int key = faces.Length * 31 + searched.Width * 7 + searched.Height + frame.Cols * 3 + frame.Rows;
        foreach (var f in faces) key = key * 31 + f.id;
        if (key == _faceKey) return;
        _faceKey = key;
        _text.Clear().Append("Camera ").Append(_source!.GetCameraDevice().name).Append(' ').Append(frame.Cols).Append(" x ").Append(frame.Rows)
            .Append(", searching ").Append(searched.Width).Append(" x ").Append(searched.Height).Append(", ");
        if (faces.Length == 0) { Say(_text.Append("no face").ToString()); return; }
        _text.Append(faces.Length).Append(faces.Length == 1 ? " face (id " : " faces (ids ");
        for (int i = 0; i < faces.Length; i++) _text.Append(i == 0 ? "" : ", ").Append(faces[i].id);
        Say(_text.Append(')').ToString());
    }

    protected override void Update()
    {
        if (_timeout is not { IsAlive: true } t || !t.trackInactivity) return;
        if (idleTimeout <= 0) t.StopTimeout();
        else t.inactivityLimit = idleTimeout;
    }

    /// <summary>
    /// The view is laid out in canvas units (the main camera is set to show exactly the canvas): the picture
    /// fills what is left of the slot column, at its own aspect, whatever size the camera sends.
    /// </summary>
    protected override void LateUpdate()
    {
        var picture = _detector?.texture;
        // Nothing to show yet: no blank square where the picture will be.
        if (_pictureRenderer is not null) _pictureRenderer.enabled = picture is not null && _source is { } src && src.IsInitialized();

        var view = ViewSize();
        float halfW = view.X / 2, halfH = view.Y / 2;
        float areaTop = halfH - topBand, areaBottom = -halfH + bottomBand;
        float areaH = Math.Max(1, areaTop - areaBottom);
        int n = AsyncFaceToUser.USER_LIMIT;
        float slot = Math.Max(1, Math.Min(200, (areaH - (n - 1) * spacing) / n));
        float slotX = halfW - margin - labelWidth - slot / 2;
        float areaLeft = -halfW + margin, areaRight = slotX - slot / 2 - margin;
        float areaW = Math.Max(1, areaRight - areaLeft);

        if (picture is not null)
        {
            float aspect = Math.Max(1, picture.width) / (float)Math.Max(1, picture.height);
            float w = areaW, h = areaW / aspect;
            if (h > areaH) { h = areaH; w = areaH * aspect; }
            transform.position = new Vector3((areaLeft + areaRight) / 2, (areaTop + areaBottom) / 2, transform.position.Z);
            Fit(gameObject, new Vector2(w, h));
        }

        if (_users is not null)
        {
            float columnH = n * slot + (n - 1) * spacing;
            float top = (areaTop + areaBottom) / 2 + columnH / 2;
            for (int i = 0; i < _users.users.Count; i++)
            {
                var u = _users.users[i];
                float y = top - slot / 2 - i * (slot + spacing);
                Label(i, u, new Vector2(slotX + slot / 2 + 16, y));
                var q = u.quadObject;
                if (q is not { IsAlive: true }) continue;
                q.transform.position = new Vector3(slotX, y, transform.position.Z);
                // Camera footage in an empty slot is a meaningless patch of the picture: show the placeholder.
                var tex = u.tracked || placeholder is null ? u.texture : placeholder;
                if (!u.tracked && placeholder is not null) { q.SetActive(true); FaceTextures.Show(q, placeholder); }
                float a = tex is null ? 1 : Math.Max(1, tex.width) / (float)Math.Max(1, tex.height);
                Fit(q, a >= 1 ? new Vector2(slot, slot / a) : new Vector2(slot * a, slot));
            }
        }

        if (Camera.main is { } cam)
        {
            cam.orthographic = true;
            cam.orthographicSize = halfH;
        }
    }

    // The canvas's size in its units, or the design size when there is none.
    private Vector2 ViewSize()
    {
        if (canvas is { IsAlive: true } c && c.rectTransform.sizeDelta is { X: > 0, Y: > 0 } size) return size;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        return new Vector2(1080 * aspect, 1080);
    }

    private void Label(int i, User u, Vector2 at)
    {
        if (slotLabels is null || i >= slotLabels.Length || slotLabels[i] is not { IsAlive: true } label) return;
        label.rectTransform.anchoredPosition = at;
        int key = u.tracked ? u.id : -1;
        if (_labelIds[i] == key) return;
        _labelIds[i] = key;
        label.text = "Slot " + (i + 1) + "\n" + (u.tracked ? "face " + u.id : "empty");
    }

    // A quad is one unit square; a sprite is its rectangle over its pixels per unit.
    private static void Fit(GameObject go, Vector2 size)
    {
        if (go.GetComponent<SpriteRenderer>() is { sprite: { } s })
            go.transform.localScale = new Vector3(size.X / (s.rect.width / s.pixelsPerUnit), size.Y / (s.rect.height / s.pixelsPerUnit), 1);
        else
            go.transform.localScale = new Vector3(size, 1);
    }
}
