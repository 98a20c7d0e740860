using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// A face photo cut out for the synthetic camera: a square around the face with an elliptic edge, and where
/// the face sits in it. Loaded once, read by any number of cameras (read-only after loading).
/// </summary>
public sealed class SyntheticFacePhoto : IDisposable
{
    public string name { get; }
    /// <summary>The cut-out (RGBA) and its elliptic mask.</summary>
    internal Mat sprite { get; }
    internal Mat mask { get; }
    /// <summary>The face inside <see cref="sprite"/>.</summary>
    public Rect face { get; }

    private SyntheticFacePhoto(string name, Mat sprite, Mat mask, Rect face)
    {
        this.name = name; this.sprite = sprite; this.mask = mask; this.face = face;
    }

    /// <summary>
    /// Loads a photo; the face is <paramref name="faceInPhoto"/> or else the biggest one OpenCV's frontal-face
    /// cascade finds. Null when the file can't be read or has no face.
    /// </summary>
    public static SyntheticFacePhoto? Load(string path, Rect? faceInPhoto = null)
    {
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        if (bgr.Empty()) return null;
        var face = faceInPhoto ?? FindFace(bgr);
        if (face is not { } f || f.Width <= 0 || f.Height <= 0) return null;

        // A square of 1.8 faces around the face keeps hair and chin, as a person in front of a camera.
        int side = Math.Max(f.Width, f.Height) * 9 / 5;
        int cx = f.X + f.Width / 2, cy = f.Y + f.Height / 2;
        var crop = new Rect(cx - side / 2, cy - side / 2, side, side) & new Rect(0, 0, bgr.Width, bgr.Height);
        using var cut = new Mat(bgr, crop);
        var sprite = new Mat();
        Cv2.CvtColor(cut, sprite, ColorConversionCodes.BGR2RGBA);
        var mask = new Mat(crop.Height, crop.Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.Ellipse(mask, new RotatedRect(new Point2f(crop.Width / 2f, crop.Height / 2f), new Size2f(crop.Width, crop.Height), 0), Scalar.All(255), -1);
        return new SyntheticFacePhoto(Path.GetFileName(path), sprite, mask, new Rect(f.X - crop.X, f.Y - crop.Y, f.Width, f.Height));
    }

    /// <summary>
    /// Another person made from this one: mirrored when asked, each colour channel multiplied by
    /// <paramref name="tint"/> (R, G, B), so one portrait gives several faces that do not look alike.
    /// </summary>
    public SyntheticFacePhoto Variant(string variantName, bool mirror, (double r, double g, double b) tint)
    {
        var s = new Mat();
        var m = new Mat();
        if (mirror) { Cv2.Flip(sprite, s, FlipMode.Y); Cv2.Flip(mask, m, FlipMode.Y); }
        else { sprite.CopyTo(s); mask.CopyTo(m); }
        Cv2.Multiply(s, new Scalar(tint.r, tint.g, tint.b, 1.0), s);
        var f = mirror ? new Rect(sprite.Width - face.X - face.Width, face.Y, face.Width, face.Height) : face;
        return new SyntheticFacePhoto(variantName, s, m, f);
    }

    private static Rect? FindFace(Mat bgr)
    {
        var cascadePath = OpenCvDataFiles.Find("haarcascade_frontalface_alt.xml");
        if (cascadePath is null) return null;
        using var cascade = new CascadeClassifier();
        if (!cascade.Load(cascadePath)) return null;
        using var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        Cv2.EqualizeHist(gray, gray);
        Rect? best = null;
        foreach (var r in cascade.DetectMultiScale(gray, 1.1, 2, HaarDetectionTypes.ScaleImage, new Size(24, 24)))
            if (best is null || r.Width * r.Height > best.Value.Width * best.Value.Height) best = r;
        return best;
    }

    public void Dispose()
    {
        sprite.Dispose();
        mask.Dispose();
    }
}

/// <summary>Where a face is in one frame: its centre and the side of its square, in frame pixels.</summary>
public readonly record struct SyntheticPose(float centerX, float centerY, float faceSize);

/// <summary>One face moving through the synthetic camera's picture. <see cref="pose"/> must be a pure function of the frame number.</summary>
public sealed class SyntheticActor
{
    public required SyntheticFacePhoto photo { get; init; }
    /// <summary>The pose in a frame, or null while the face is out of the picture.</summary>
    public required Func<long, SyntheticPose?> pose { get; init; }
}

/// <summary>Where a face truly is in a frame: the actor's index and its face rectangle (possibly partly outside the picture).</summary>
public readonly record struct SyntheticFaceTruth(int actor, Rect face);

/// <summary>
/// What the synthetic camera shows: a fixed background and faces moving over it, frame by frame, so the
/// true position of every face is known for every frame number.
/// </summary>
public sealed class SyntheticScenario : IDisposable
{
    public int width { get; init; } = 640;
    public int height { get; init; } = 480;
    public double frameRate { get; init; } = 30;
    public int backgroundSeed { get; init; } = 7;
    public List<SyntheticActor> actors { get; init; } = new();
    /// <summary>From this frame on the camera delivers nothing (0: it never delivers).</summary>
    public long silentFromFrame { get; init; } = long.MaxValue;
    /// <summary>What the camera reports about its picture, for testing how frames are turned upright.</summary>
    public int videoRotationAngle { get; init; }
    public bool videoVerticallyMirrored { get; init; }
    /// <summary>Light in a frame (1: as photographed); null: steady. Dim rooms and flickering lamps for tests and benchmarks.</summary>
    public Func<long, double>? brightness { get; init; }
    /// <summary>Photos owned by this scenario, released with it.</summary>
    public List<SyntheticFacePhoto> ownedPhotos { get; init; } = new();

    /// <summary>The true face rectangles of frame <paramref name="frameNumber"/>, in actor order.</summary>
    public void GroundTruth(long frameNumber, List<SyntheticFaceTruth> into)
    {
        into.Clear();
        for (int i = 0; i < actors.Count; i++)
            if (FaceRect(i, frameNumber) is { } r) into.Add(new SyntheticFaceTruth(i, r));
    }

    /// <summary>Actor <paramref name="actor"/>'s face in a frame, or null while it is away.</summary>
    public Rect? FaceRect(int actor, long frameNumber)
    {
        var a = actors[actor];
        if (a.pose(frameNumber) is not { } p) return null;
        var (k, _, face) = Placement(a.photo, p);
        return face;
    }

    // Scale of the photo, where its cut-out goes, and where the face lands.
    internal static (double scale, Rect sprite, Rect face) Placement(SyntheticFacePhoto photo, SyntheticPose p)
    {
        double k = p.faceSize / photo.face.Width;
        int sw = Math.Max(1, (int)Math.Round(photo.sprite.Width * k)), sh = Math.Max(1, (int)Math.Round(photo.sprite.Height * k));
        double fx = photo.face.X * k, fy = photo.face.Y * k, fw = photo.face.Width * k, fh = photo.face.Height * k;
        int sx = (int)Math.Round(p.centerX - fx - fw / 2), sy = (int)Math.Round(p.centerY - fy - fh / 2);
        var face = new Rect((int)Math.Round(sx + fx), (int)Math.Round(sy + fy), (int)Math.Round(fw), (int)Math.Round(fh));
        return (k, new Rect(sx, sy, sw, sh), face);
    }

    /// <summary>
    /// The demo and benchmark sequence: the first face sways left and right, the second circles and leaves
    /// the picture for two seconds out of every twelve; further faces drift along the bottom. There are
    /// <paramref name="faces"/> faces (0: one per photo); when there are more faces than photos, the photos
    /// come round again as variations (mirrored, tinted).
    /// </summary>
    public static SyntheticScenario Default(IReadOnlyList<string> photoPaths, int width = 640, int height = 480, int faces = 0)
    {
        var photos = LoadFaces(photoPaths, faces);
        const double fps = 30;
        var actors = new List<SyntheticActor>();
        float sx = width / 640f, sy = height / 480f;
        for (int i = 0; i < photos.Count; i++)
        {
            int n = i;
            Func<long, SyntheticPose?> pose = n switch
            {
                0 => f =>
                {
                    double t = f / fps;
                    return new SyntheticPose((float)(170 + 70 * Math.Sin(2 * Math.PI * t / 8)) * sx,
                        (float)(200 + 30 * Math.Sin(2 * Math.PI * t / 5)) * sy, 120 * sy);
                }
                ,
                1 => f =>
                {
                    double t = f / fps;
                    if (t % 12 >= 8 && t % 12 < 10) return null;
                    return new SyntheticPose((float)(480 + 40 * Math.Cos(2 * Math.PI * t / 6)) * sx,
                        (float)(280 + 50 * Math.Sin(2 * Math.PI * t / 6)) * sy, 110 * sy);
                }
                ,
                _ => f =>
                {
                    double t = f / fps;
                    return new SyntheticPose((float)((n * 160 + 40 * t) % 760 - 60) * sx, 400 * sy, 100 * sy);
                }
                ,
            };
            actors.Add(new SyntheticActor { photo = photos[i], pose = pose });
        }
        return new SyntheticScenario { width = width, height = height, frameRate = fps, actors = actors, ownedPhotos = photos };
    }

    private static readonly (double r, double g, double b)[] Tints =
        { (1.0, 0.85, 0.7), (0.75, 0.9, 1.1), (1.1, 1.0, 0.8), (0.8, 0.75, 0.7) };

    /// <summary>
    /// The photos loaded, then variations of them until there are <paramref name="faces"/> (0: one per photo):
    /// each round mirrors the one before and takes the next tint.
    /// </summary>
    public static List<SyntheticFacePhoto> LoadFaces(IReadOnlyList<string> photoPaths, int faces = 0)
    {
        var photos = new List<SyntheticFacePhoto>();
        foreach (var p in photoPaths)
            if (SyntheticFacePhoto.Load(p) is { } ph) photos.Add(ph);
        int loaded = photos.Count;
        for (int i = loaded; loaded > 0 && i < faces; i++)
        {
            var basis = photos[i % loaded];
            int round = i / loaded;
            photos.Add(basis.Variant(basis.name + " variation " + round, round % 2 == 1, Tints[(round - 1) % Tints.Length]));
        }
        if (faces > 0 && photos.Count > faces)
        {
            foreach (var extra in photos.Skip(faces)) extra.Dispose();
            photos.RemoveRange(faces, photos.Count - faces);
        }
        return photos;
    }

    public void Dispose()
    {
        foreach (var p in ownedPhotos) p.Dispose();
        ownedPhotos.Clear();
    }
}

/// <summary>
/// The synthetic camera ("synthetic"): a stand-in that renders its scenario at its frame rate, for tests
/// and demos. Frame n always shows the scenario at frame n, whichever thread or clock asks for it.
/// </summary>
public sealed class SyntheticCamera : WebcamSource
{
    public const string DeviceName = "synthetic";

    private readonly SyntheticScenario _scenario;
    private readonly bool _ownsScenario;
    private Mat? _background;
    private readonly Mat[] _scaled;
    private readonly Mat[] _scaledMask;

    public SyntheticCamera(SyntheticScenario scenario, bool ownsScenario = true)
    {
        _scenario = scenario;
        _ownsScenario = ownsScenario;
        _scaled = new Mat[scenario.actors.Count];
        _scaledMask = new Mat[scenario.actors.Count];
    }

    public SyntheticScenario scenario => _scenario;
    public override int videoRotationAngle => _scenario.videoRotationAngle;
    public override bool videoVerticallyMirrored => _scenario.videoVerticallyMirrored;

    /// <summary>The scenario's own size and rate; the request only matters to real cameras.</summary>
    public override bool Open(int requestedWidth, int requestedHeight, int requestedFps)
    {
        width = _scenario.width;
        height = _scenario.height;
        frameRate = _scenario.frameRate;
        _background = MakeBackground(width, height, _scenario.backgroundSeed);
        for (int i = 0; i < _scaled.Length; i++) { _scaled[i] = new Mat(); _scaledMask[i] = new Mat(); }
        return true;
    }

    public override bool ReadFrame(long frameNumber, Mat rgba)
    {
        if (_background is null || frameNumber >= _scenario.silentFromFrame) return false;
        _background.CopyTo(rgba);
        var frame = new Rect(0, 0, width, height);
        for (int i = 0; i < _scenario.actors.Count; i++)
        {
            var a = _scenario.actors[i];
            if (a.pose(frameNumber) is not { } p) continue;
            var (_, place, _) = SyntheticScenario.Placement(a.photo, p);
            var visible = place & frame;
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            if (_scaled[i].Width != place.Width || _scaled[i].Height != place.Height)
            {
                Cv2.Resize(a.photo.sprite, _scaled[i], new Size(place.Width, place.Height), 0, 0, InterpolationFlags.Area);
                Cv2.Resize(a.photo.mask, _scaledMask[i], new Size(place.Width, place.Height), 0, 0, InterpolationFlags.Nearest);
            }
            var inSprite = new Rect(visible.X - place.X, visible.Y - place.Y, visible.Width, visible.Height);
            using var src = new Mat(_scaled[i], inSprite);
            using var m = new Mat(_scaledMask[i], inSprite);
            using var dst = new Mat(rgba, visible);
            src.CopyTo(dst, m);
        }
        if (_scenario.brightness?.Invoke(frameNumber) is { } light && light != 1.0)
            Cv2.Multiply(rgba, new Scalar(light, light, light, 1.0), rgba);
        return true;
    }

    // A calm room: a vertical gradient with a few soft blocks, the same for a given seed.
    private static Mat MakeBackground(int w, int h, int seed)
    {
        var bg = new Mat(h, w, MatType.CV_8UC4);
        var rnd = new Random(seed);
        for (int y = 0; y < h; y++)
        {
            double t = (double)y / Math.Max(1, h - 1);
            Cv2.Line(bg, new Point(0, y), new Point(w - 1, y), new Scalar(70 + 60 * t, 90 + 40 * t, 110 + 20 * t, 255));
        }
        for (int i = 0; i < 6; i++)
        {
            var r = new Rect(rnd.Next(w), rnd.Next(h), 40 + rnd.Next(w / 3), 30 + rnd.Next(h / 4));
            Cv2.Rectangle(bg, r, new Scalar(rnd.Next(60, 200), rnd.Next(60, 200), rnd.Next(60, 200), 255), -1);
        }
        Cv2.GaussianBlur(bg, bg, new Size(0, 0), 6);
        return bg;
    }

    public override void Close()
    {
        _background?.Dispose();
        _background = null;
        for (int i = 0; i < _scaled.Length; i++) { _scaled[i]?.Dispose(); _scaledMask[i]?.Dispose(); }
        if (_ownsScenario) _scenario.Dispose();
    }

    /// <summary>
    /// The photos for "--camera synthetic": the given files and folders, else the portrait installed with the
    /// program ("data/faces" beside it).
    /// </summary>
    public static List<string> FindPhotos(IEnumerable<string>? given)
    {
        var result = new List<string>();
        var sources = new List<string>();
        if (given is not null) sources.AddRange(given);
        else sources.Add(InstalledPhotoFolder);
        foreach (var s in sources)
        {
            if (Directory.Exists(s))
            {
                var files = Directory.EnumerateFiles(s)
                    .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                             || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                    .OrderBy(f => f, StringComparer.Ordinal);
                result.AddRange(files);
            }
            else if (File.Exists(s))
            {
                result.Add(s);
            }
        }
        return result;
    }

    /// <summary>Where the build puts the synthetic camera's own portrait.</summary>
    public static string InstalledPhotoFolder => Path.Combine(AppContext.BaseDirectory, "data", "faces");

    /// <summary>The installed portrait (public domain, NASA).</summary>
    public static string InstalledPortrait => Path.Combine(InstalledPhotoFolder, "astronaut.png");
}
