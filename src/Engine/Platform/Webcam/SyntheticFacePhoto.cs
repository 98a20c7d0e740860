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
