using System.Numerics;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using CvRect = OpenCvSharp.Rect;
using Rect = PlaySurface.Engine.Rect;

namespace FaceTracker;

/// <summary>
/// Turns the detector's published faces into four fixed user slots, each with a picture of its face cut
/// from the frame and renewed on every processed frame; a slot without a face shows a fixed 150 × 150 patch
/// of the camera picture. Also owns the picture the detector draws the whole frame into.
/// </summary>
public class AsyncFaceToUser : Behaviour
{
    public const int USER_LIMIT = 4;
    private const int PlaceholderSize = 150;
    private const float LostAfterSeconds = 1.0f;
    private const float CameraRate = 30f;

    // Settings
    public GameObject? faceTemplate;
    public float cameraSmoothAmt = 0.2f;
    public Vector2[]? placeHolderRectPositions;
    public TextureEvent OnTextureSet = new();

    // State
    public readonly List<User> users = new();
    protected Texture2D? outputTexture;
    protected IFrameSource? frameSource;
    private float _sceneStart;

    public Texture2D? OutputTexture => outputTexture;

    protected override void Awake() => _sceneStart = Time.time;

    protected override void Start()
    {
        if (placeHolderRectPositions is null || placeHolderRectPositions.Length < USER_LIMIT)
            placeHolderRectPositions = new Vector2[USER_LIMIT];
        while (users.Count < USER_LIMIT)
        {
            int i = users.Count;
            var quad = faceTemplate is { IsAlive: true } ? Instantiate(faceTemplate) : new GameObject("User " + i);
            quad.transform.position = new Vector3(454, 120 * i, 0);
            quad.transform.rotation = Quaternion.Identity;
            quad.SetActive(false);
            users.Add(new User { quadObject = quad, dwell = 0 });
        }
        frameSource = GetComponent<IFrameSource>();
        frameSource?.Initialize();
    }

    public virtual void OnWebcamToMatInitialized()
    {
        frameSource ??= GetComponent<IFrameSource>();
        var mat = frameSource?.GetMat();
        if (mat is null) return;
        Asset.Destroy(outputTexture);
        outputTexture = FaceTextures.Create(mat.Cols, mat.Rows);
        FaceTextures.Show(gameObject, outputTexture);
        OnTextureSet.Invoke(outputTexture);
    }

    /// <summary>
    /// Maps the published faces to the slots by id: a face keeps the slot it took for as long as its id is
    /// published, so the other faces never move when one goes. A new face takes the first slot showing
    /// placeholder footage (in list order, as the faces came) and starts at its own rectangle rather than
    /// gliding there from somewhere else, so a crop never mixes a face with the background it slid over.
    /// </summary>
    public virtual void OnFaceUpdate(Mat rgbaMat, FaceRect[] faceRects)
    {
        float t = Time.time - _sceneStart;
        int taken = 0;
        // Faces that already have a slot first, so a newcomer can never take a slot its owner still uses.
        for (int k = 0; k < faceRects.Length && taken < USER_LIMIT; k++)
        {
            int slot = SlotOf(faceRects[k].id);
            if (slot < 0) continue;
            Follow(users[slot], faceRects[k], rgbaMat, t, glide: true);
            taken++;
        }
        for (int k = 0; k < faceRects.Length && taken < USER_LIMIT; k++)
        {
            if (SlotOf(faceRects[k].id) >= 0) continue;
            int free = users.FindIndex(u => !u.tracked);
            if (free < 0) break;
            Follow(users[free], faceRects[k], rgbaMat, t, glide: false);
            taken++;
        }

        for (int i = 0; i < users.Count; i++)
        {
            var user = users[i];
            if (user.tracked && t - user.dwell <= LostAfterSeconds) continue;
            user.tracked = false;
            user.quadObject?.SetActive(true);
            user.id = -1;
            var p = placeHolderRectPositions![Math.Min(i, placeHolderRectPositions.Length - 1)];
            user.rect = new Rect((int)p.X, (int)p.Y, PlaceholderSize, PlaceholderSize);
            Cut(user, rgbaMat, new CvRect((int)p.X, (int)p.Y, PlaceholderSize, PlaceholderSize));
        }
    }

    private int SlotOf(int id)
    {
        for (int i = 0; i < users.Count; i++)
            if (users[i].tracked && users[i].id == id) return i;
        return -1;
    }

    private void Follow(User user, FaceRect face, Mat frame, float t, bool glide)
    {
        var r = face.rect;
        user.quadObject?.SetActive(true);
        user.id = face.id;
        // cameraSmoothAmt per frame of a 30 fps camera: a slower camera's crops would otherwise trail behind a
        // moving face, half face and half background.
        float frames = (t - user.dwell) * CameraRate;
        float a = frames <= 1 ? cameraSmoothAmt : 1 - MathF.Pow(1 - cameraSmoothAmt, frames);
        user.rect = !glide ? new Rect(r.X, r.Y, r.Width, r.Height) : new Rect(
            user.rect.x + (r.X - user.rect.x) * a,
            user.rect.y + (r.Y - user.rect.y) * a,
            user.rect.width + (r.Width - user.rect.width) * a,
            user.rect.height + (r.Height - user.rect.height) * a);
        Cut(user, frame, new CvRect((int)user.rect.x, (int)user.rect.y, (int)user.rect.width, (int)user.rect.height));
        user.dwell = t;
        user.tracked = true;
    }

    // The crop becomes the slot's view into the frame and a new picture; nothing is left of a crop with no area.
    private static void Cut(User user, Mat frame, CvRect r)
    {
        var clipped = r & new CvRect(0, 0, frame.Cols, frame.Rows);
        if (clipped.Width <= 0 || clipped.Height <= 0) return;
        user.mat?.Dispose();
        user.mat = new Mat(frame, clipped);
        var tex = FaceTextures.Create(clipped.Width, clipped.Height);
        FaceTextures.MatToTexture(user.mat, tex);
        Asset.Destroy(user.previousTexture);
        user.previousTexture = user.texture;
        user.texture = tex;
        if (user.quadObject is { IsAlive: true } q) FaceTextures.Show(q, tex);
    }

    public virtual void OnWebcamToMatErrorOccured(WebcamToMat.ErrorCode errorCode)
        => Log.Error("OnWebcamToMatErrorOccured " + errorCode);

    public virtual void OnWebcamToMatDisposed() { }

    /// <summary>The crops are views into frames that are going away with the camera.</summary>
    protected override void OnDestroy()
    {
        foreach (var u in users) { u.mat?.Dispose(); u.mat = null; }
    }
}
