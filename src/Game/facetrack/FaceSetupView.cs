using System.Numerics;
using System.Text;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace FaceTracker;

/// <summary>
/// The operator view of the face tracking, for aiming the camera: lays the camera picture (this object, a
/// quad showing the detector's picture) and the four user slots side by side in the main camera's view, and
/// keeps a one-line status (camera, failures, faces) for a text on screen.
/// </summary>
public class FaceSetupView : Behaviour
{
    // Settings
    public float margin = 16;
    public float spacing = 8;
    public StringEvent OnStatusChanged = new();

    private IFrameSource? _source;
    private TextureAsyncFaceDetector? _detector;
    private AsyncFaceToUser? _users;
    private string _camera = "";
    private int _faceKey = -1;
    private readonly StringBuilder _text = new();

    public string status { get; private set; } = "Waiting for the camera";

    // Hooked when made, before any Start: a missing camera is reported in the frame source's first moments.
    protected override void Awake()
    {
        _source = GetComponent<IFrameSource>();
        _detector = GetComponent<TextureAsyncFaceDetector>();
        _users = GetComponent<AsyncFaceToUser>();
        if (_source is not null)
        {
            _source.onInitialized.AddListener(OnCameraReady);
            _source.onErrorOccurred.AddListener(OnCameraFailed);
            _source.onDisposed.AddListener(OnCameraClosed);
        }
        _detector?.OnTrackerEvent.AddListener(OnFaces);
    }

    protected override void Start() => OnStatusChanged.Invoke(status);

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
        => Say(code == WebcamToMat.ErrorCode.CAMERA_DEVICE_NOT_EXIST ? "No camera found" : "The camera sent no picture");

    private void OnCameraClosed() => Say("Camera closed");

    // The text is rebuilt only when the faces change, not every frame.
    private void OnFaces(OpenCvSharp.Mat _, FaceRect[] faces)
    {
        int key = faces.Length;
        foreach (var f in faces) key = key * 31 + f.id;
        if (key == _faceKey) return;
        _faceKey = key;
        if (faces.Length == 0) { Say(_camera + ", no face"); return; }
        _text.Clear().Append(_camera).Append(", ").Append(faces.Length).Append(faces.Length == 1 ? " face (id " : " faces (ids ");
        for (int i = 0; i < faces.Length; i++) _text.Append(i == 0 ? "" : ", ").Append(faces[i].id);
        Say(_text.Append(')').ToString());
    }

    /// <summary>
    /// Frame pixels are world units: the picture fills the left, the slots stack to its right, and the
    /// main camera's orthographic size is chosen so both fit the screen.
    /// </summary>
    protected override void LateUpdate()
    {
        var picture = _detector?.texture;
        if (picture is null) return;
        float w = picture.width, h = picture.height;
        float slot = (h - 3 * spacing) / AsyncFaceToUser.USER_LIMIT;
        float contentWidth = w + margin + slot;
        float left = -contentWidth / 2;

        transform.position = new Vector3(left + w / 2, 0, transform.position.Z);
        Fit(gameObject, new Vector2(w, h));

        if (_users is not null)
        {
            for (int i = 0; i < _users.users.Count; i++)
            {
                var q = _users.users[i].quadObject;
                if (q is not { IsAlive: true }) continue;
                q.transform.position = new Vector3(left + w + margin + slot / 2, h / 2 - slot / 2 - i * (slot + spacing), transform.position.Z);
                var tex = _users.users[i].texture;
                float aspect = tex is null ? 1 : tex.width / (float)tex.height;
                Fit(q, aspect >= 1 ? new Vector2(slot, slot / aspect) : new Vector2(slot * aspect, slot));
            }
        }

        if (Camera.main is { } cam)
        {
            cam.orthographic = true;
            float aspectScreen = cam.aspect > 0 ? cam.aspect : Screen.width / (float)Math.Max(1, Screen.height);
            cam.orthographicSize = Math.Max(h / 2, contentWidth / (2 * aspectScreen)) + spacing;
        }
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
