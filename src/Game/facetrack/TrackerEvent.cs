using OpenCvSharp;
using PlaySurface.Engine;

namespace FaceTracker;

/// <summary>Raised once per processed frame with the RGBA frame and the published faces.</summary>
public class TrackerEvent : GameEvent<Mat, FaceRect[]> { }
