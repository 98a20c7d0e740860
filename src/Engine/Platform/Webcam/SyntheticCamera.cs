using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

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
