using Rect = OpenCvSharp.Rect;

namespace FaceTracker;

/// <summary>A published face: the tracked object's id and where it is shown.</summary>
public struct FaceRect
{
    public int id;
    public Rect rect;

    public FaceRect(int id, Rect rect) { this.id = id; this.rect = rect; }
    public override readonly string ToString() => "FaceRect(" + id + ", " + rect.X + ", " + rect.Y + ", " + rect.Width + ", " + rect.Height + ")";
}
