namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;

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
