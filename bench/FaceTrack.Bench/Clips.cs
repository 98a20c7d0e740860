using System.Globalization;
using OpenCvSharp;
using PlaySurface.Engine.Platform;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace PlaySurface.FaceTrack.Bench;

/// <summary>
/// One clip of the side-by-side benchmark: a size, a frame count, how to render frame n, and where the faces
/// truly are (the marked boxes). Generated clips come from the synthetic camera's public-domain portrait and
/// its variations; a recorded clip is a folder of frames or a video file with a boxes file beside it.
/// </summary>
public sealed class Clip : IDisposable
{
    public required string name { get; init; }
    public required int width { get; init; }
    public required int height { get; init; }
    public required int frames { get; init; }
    public double fps { get; init; } = 30;
    /// <summary>Writes frame n (RGBA) into the matrix.</summary>
    public required Action<long, Mat> render { get; init; }
    /// <summary>The marked boxes of frame n (actor, box), possibly reaching past the picture's edge.</summary>
    public required Action<long, List<SyntheticFaceTruth>> truth { get; init; }
    public Action? dispose { get; init; }

    public void Dispose() => dispose?.Invoke();

    /// <summary>A clip of the synthetic camera: the scenario renders every frame and knows every face.</summary>
    public static Clip Generated(string name, SyntheticScenario scenario, int frames)
    {
        var cam = new SyntheticCamera(scenario, ownsScenario: true);
        cam.Open(scenario.width, scenario.height, 30);
        return new Clip
        {
            name = name,
            width = scenario.width,
            height = scenario.height,
            frames = frames,
            fps = scenario.frameRate,
            render = (n, m) => cam.ReadFrame(n, m),
            truth = scenario.GroundTruth,
            dispose = cam.Close,
        };
    }

    /// <summary>
    /// A recorded clip: a video file or a folder of pictures (in name order), and a boxes file ("PATH.boxes",
    /// or "boxes.txt" in the folder) with one line per marked face: "frame actor x y width height".
    /// </summary>
    public static Clip Recorded(string path, int maxFrames)
    {
        var boxesFile = Directory.Exists(path) ? Path.Combine(path, "boxes.txt") : path + ".boxes";
        var boxes = new Dictionary<long, List<SyntheticFaceTruth>>();
        foreach (var line in File.ReadLines(boxesFile))
        {
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length < 6 || t[0].StartsWith('#')) continue;
            long f = long.Parse(t[0], CultureInfo.InvariantCulture);
            var r = new Rect(int.Parse(t[2], CultureInfo.InvariantCulture), int.Parse(t[3], CultureInfo.InvariantCulture),
                int.Parse(t[4], CultureInfo.InvariantCulture), int.Parse(t[5], CultureInfo.InvariantCulture));
            if (!boxes.TryGetValue(f, out var list)) boxes[f] = list = new List<SyntheticFaceTruth>();
            list.Add(new SyntheticFaceTruth(int.Parse(t[1], CultureInfo.InvariantCulture), r));
        }
        var decoded = new List<Mat>();
        double fps = 30;
        if (Directory.Exists(path))
        {
            foreach (var f in Directory.EnumerateFiles(path).Where(IsPicture).OrderBy(f => f, StringComparer.Ordinal).Take(maxFrames))
                using (var bgr = Cv2.ImRead(f, ImreadModes.Color)) decoded.Add(ToRgba(bgr));
        }
        else
        {
            using var cap = new VideoCapture(path);
            if (cap.Fps > 0) fps = cap.Fps;
            using var bgr = new Mat();
            while (decoded.Count < maxFrames && cap.Read(bgr) && !bgr.Empty()) decoded.Add(ToRgba(bgr));
        }
        if (decoded.Count == 0) throw new InvalidOperationException("no frames in " + path);
        return new Clip
        {
            name = Path.GetFileName(path.TrimEnd('/')),
            width = decoded[0].Cols,
            height = decoded[0].Rows,
            frames = decoded.Count,
            fps = fps,
            render = (n, m) => decoded[(int)n].CopyTo(m),
            truth = (n, into) => { into.Clear(); if (boxes.TryGetValue(n, out var l)) into.AddRange(l); },
            dispose = () => { foreach (var d in decoded) d.Dispose(); },
        };
    }

    private static bool IsPicture(string f)
        => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp";

    private static Mat ToRgba(Mat bgr)
    {
        var m = new Mat();
        Cv2.CvtColor(bgr, m, ColorConversionCodes.BGR2RGBA);
        return m;
    }

    /// <summary>
    /// The generated clips, each eight seconds at 30 fps, from the installed portrait: what a camera at an
    /// installation meets.
    /// </summary>
    public static List<Clip> Standard(string portrait, int frames)
    {
        const double fps = 30;
        SyntheticScenario Make(int w, int h, int faces, Func<int, Func<long, SyntheticPose?>> pose, Func<long, double>? light = null)
        {
            var photos = SyntheticScenario.LoadFaces(new[] { portrait }, faces);
            return new SyntheticScenario
            {
                width = w,
                height = h,
                frameRate = fps,
                ownedPhotos = photos,
                brightness = light,
                actors = photos.Select((p, i) => new SyntheticActor { photo = p, pose = pose(i) }).ToList(),
            };
        }
        double T(long f) => f / fps;
        var clips = new List<Clip>
        {
            Generated("two faces", SyntheticScenario.Default(new[] { portrait }, 640, 480, faces: 2), frames),
            // An empty room for four seconds, then a child walks up and stays.
            Generated("empty room, then a face", Make(640, 480, 1, _ => f => T(f) < 4 ? null : new SyntheticPose(330, 240, 120)), frames),
            // The camera pans: both faces sweep across the picture together and back.
            Generated("pan", Make(640, 480, 2, i => f => new SyntheticPose((float)(200 + 260 * i + 140 * Math.Sin(2 * Math.PI * T(f) / 6)), 240, 110)), frames),
            // A zoom in and out: one face from 70 to 230 pixels.
            Generated("zoom", Make(640, 480, 1, _ => f => new SyntheticPose(320, 250, (float)(150 - 80 * Math.Cos(2 * Math.PI * T(f) / 8)))), frames),
            // One face walks out on the left and comes back; the other turns away for a second and back.
            Generated("leave and come back", Make(640, 480, 2, i => i == 0
                ? f => new SyntheticPose((float)(260 - 330 * Math.Max(0, Math.Sin(2 * Math.PI * T(f) / 8))), 220, 110)
                : f => T(f) % 4 is >= 2 and < 3 ? null : new SyntheticPose(470, 270, 105)), frames),
            // Five children in a row, each swaying a little: one more than there are slots.
            Generated("five faces", Make(640, 480, 5, i => f => new SyntheticPose((float)(70 + 125 * i + 15 * Math.Sin(T(f) + i)), (float)(200 + 60 * (i % 2)), 88)), frames),
            // A dim room under a flickering lamp.
            Generated("dim, flickering", Make(640, 480, 2, i => f => new SyntheticPose((float)(210 + 220 * i + 40 * Math.Sin(T(f) + i)), 250, 110),
                f => 0.4 + 0.08 * Math.Sin(2 * Math.PI * 7 * T(f))), frames),
            // Children standing back from the wall: faces of 64 to 112 pixels.
            Generated("small faces", Make(640, 480, 4, i => f => new SyntheticPose((float)(90 + 150 * i + 20 * Math.Sin(T(f) / 2 + i)), (float)(180 + 120 * (i % 2)), 64 + 16 * i)), frames),
            // Borderline faces: three children stepping back and forth at the edge of what is found (76 to 104
            // pixels) in a dim, flickering room; this is where tracks break up into short ones.
            Generated("borderline", Make(640, 480, 3, i => f => new SyntheticPose((float)(120 + 200 * i), (float)(220 + 40 * (i % 2)),
                (float)(90 + 14 * Math.Sin(2 * Math.PI * T(f) / (3 + i)))), f => 0.5 + 0.1 * Math.Sin(2 * Math.PI * 5 * T(f))), frames),
            // A 1280 × 720 camera with three faces moving.
            Generated("1280 x 720", Make(1280, 720, 3, i => f => new SyntheticPose((float)(300 + 340 * i + 80 * Math.Sin(T(f) / 1.5 + i)), (float)(330 + 50 * Math.Cos(T(f) + i)), 150 + 30 * i)), frames),
            // A 4K camera: three seconds only (a raw 4K frame is 33 MB).
            Generated("3840 x 2160", SyntheticScenario.Default(new[] { portrait }, 3840, 2160, faces: 2), Math.Min(frames, 90)),
        };
        return clips;
    }
}
