using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using Rect = PlaySurface.Engine.Rect;

namespace FaceTracker;

/// <summary>One of the four user slots: a face (or placeholder footage) cut from the camera picture.</summary>
public class User
{
    public GameObject? quadObject;
    /// <summary>The smoothed rectangle in frame pixels (x, y from the top-left of the frame).</summary>
    public Rect rect;
    /// <summary>Seconds since the scene was loaded at the slot's last face update.</summary>
    public float dwell;
    /// <summary>The crop: a view into the current RGBA frame.</summary>
    public Mat? mat;
    public Texture2D? texture;
    /// <summary>The picture before <see cref="texture"/>, released when the next one comes (readers of the slot may still show it this frame).</summary>
    internal Texture2D? previousTexture;
    public bool tracked;
    /// <summary>The followed face's id (1 or more); -1 for placeholder footage; 0 before the first processed frame.</summary>
    public int id;
}
