using PlaySurface.Engine;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace FaceTracker;

/// <summary>
/// The frame-by-frame half of the face detector, with no images: which windows to search next, matching
/// this frame's finds to the tracked faces, dropping lost ones, and where to show each face. Main thread only.
/// </summary>
public sealed class RegionTracker
{
    public Parameters parameters = new();
    public InnerParameters innerParameters = new();
    /// <summary>Weights of the newest positions first; both lists are empty until the owner fills them.</summary>
    public readonly List<float> weightsPositionsSmoothing = new();
    public readonly List<float> weightsSizesSmoothing = new();
    public readonly List<TrackedObject> trackedObjects = new();

    /// <summary>The picture the rectangles live in; published rectangles are cut to it. Empty: unknown, nothing is cut.</summary>
    public Size imageSize;

    private readonly TrackedObjectIds _ids;
    private readonly List<int> _correspondence = new();

    public RegionTracker(TrackedObjectIds ids) { _ids = ids; }

    /// <summary>The weights and settings the detector uses.</summary>
    public void UseDefaultSettings()
    {
        weightsPositionsSmoothing.Clear();
        weightsPositionsSmoothing.Add(1.0f);
        weightsSizesSmoothing.Clear();
        weightsSizesSmoothing.Add(0.5f);
        weightsSizesSmoothing.Add(0.3f);
        weightsSizesSmoothing.Add(0.2f);
        parameters = new Parameters();
        innerParameters = new InnerParameters();
    }

    /// <summary>
    /// One search window per tracked object, in list order: its newest position moved by the predicted shift
    /// (the last move of its centre times the speed coefficient, rounded half to even).
    /// </summary>
    public void GetSearchWindows(List<Rect> windows)
    {
        windows.Clear();
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var r = trackedObjects[i].rect;
            if (r.Width <= 0 || r.Height <= 0)
            {
                Log.Error("DetectionBasedTracker::process: ERROR: ATTENTION: strange algorithm's behavior: trackedObjects[i].rect() is empty");
                continue;
            }
            windows.Add(Predicted(trackedObjects[i]));
        }
    }

    /// <summary>The newest position moved on by the last move of its centre times the speed coefficient.</summary>
    private Rect Predicted(TrackedObject o)
    {
        var positions = o.lastPositions;
        var r = positions[^1];
        if (positions.Count < 2) return r;
        var prev = positions[^2];
        float k = innerParameters.coeffObjectSpeedUsingInPrediction;
        int cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        int px = prev.X + prev.Width / 2, py = prev.Y + prev.Height / 2;
        r.X += (int)MathF.Round((cx - px) * k, MidpointRounding.ToEven);
        r.Y += (int)MathF.Round((cy - py) * k, MidpointRounding.ToEven);
        return r;
    }

    // A missed face whose predicted box reaches past the picture's edge is walking out of it (the cascades
    // find no face that is cut by the edge, so its box would otherwise linger there for a few frames).
    private bool LeftPicture(TrackedObject o)
    {
        if (imageSize.Width <= 0 || imageSize.Height <= 0) return false;
        var r = Predicted(o);
        return r.X < 0 || r.Y < 0 || r.X + r.Width > imageSize.Width || r.Y + r.Height > imageSize.Height;
    }

    /// <summary>
    /// The window searched around <paramref name="r"/>: grown on every side by half of
    /// (coefficient × size − size), both steps cut toward zero, then cut to the picture. May be empty.
    /// </summary>
    public Rect CalcSearchWindow(Rect r, Size imageSize)
    {
        float k = innerParameters.coeffTrackingWindowSize;
        int dx = (int)(k * r.Width - r.Width) / 2;
        int dy = (int)(k * r.Height - r.Height) / 2;
        var grown = new Rect(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
        var clipped = grown & new Rect(0, 0, imageSize.Width, imageSize.Height);
        return clipped.Width > 0 && clipped.Height > 0 ? clipped : default;
    }

    /// <summary>Smallest face looked for around <paramref name="r"/>: the size coefficient × its shorter side, rounded half to even.</summary>
    public int MinObjectSize(Rect r)
        => (int)MathF.Round(innerParameters.coeffObjectSizeToTrack * Math.Min(r.Width, r.Height), MidpointRounding.ToEven);

    /// <summary>Matches this frame's finds to the tracked objects, starts new ones, and drops the lost.</summary>
    public void UpdateTrackedObjects(List<Rect> detected)
    {
        int n = detected.Count;
        for (int i = 0; i < trackedObjects.Count; i++) trackedObjects[i].numDetectedFrames++;

        _correspondence.Clear();
        for (int j = 0; j < n; j++) _correspondence.Add(TrackedState.NEW_RECTANGLE);

        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var p = trackedObjects[i].rect;
            int bestIndex = -1, bestArea = -1;
            for (int j = 0; j < n; j++)
            {
                if (_correspondence[j] != TrackedState.NEW_RECTANGLE) continue;
                var overlap = p & detected[j];
                if (overlap.Width <= 0 || overlap.Height <= 0) continue;
                _correspondence[j] = TrackedState.INTERSECTED_RECTANGLE;
                // Strictly greater: with equal overlaps the earlier find wins.
                if (overlap.Width * overlap.Height > bestArea) { bestArea = overlap.Width * overlap.Height; bestIndex = j; }
            }
            if (bestIndex >= 0)
            {
                _correspondence[bestIndex] = i;
                var best = detected[bestIndex];
                for (int j = 0; j < n; j++)
                {
                    if (_correspondence[j] >= 0) continue;
                    var overlap = best & detected[j];
                    if (overlap.Width > 0 && overlap.Height > 0) _correspondence[j] = TrackedState.INTERSECTED_RECTANGLE;
                }
            }
            else
            {
                var missed = trackedObjects[i];
                missed.numFramesNotDetected++;
                if (LeftPicture(missed)) missed.numFramesNotDetected = int.MaxValue / 2;
            }
        }

        for (int j = 0; j < n; j++)
        {
            int i = _correspondence[j];
            if (i >= 0)
            {
                var obj = trackedObjects[i];
                obj.lastPositions.Add(detected[j]);
                while (obj.lastPositions.Count > innerParameters.numLastPositionsToTrack) obj.lastPositions.RemoveAt(0);
                obj.numFramesNotDetected = 0;
                obj.numDetections++;
            }
            else if (i == TrackedState.NEW_RECTANGLE)
            {
                trackedObjects.Add(new TrackedObject(detected[j], _ids));
            }
        }

        int kept = 0;
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var o = trackedObjects[i];
            if (!o.confirmed && o.numDetectedFrames > innerParameters.numStepsToWaitBeforeFirstShow
                && o.numDetections >= innerParameters.minDetectionsToConfirm
                && o.numFramesNotDetected <= innerParameters.numStepsToShowWithoutDetecting)
            {
                o.confirmed = true;
            }

            bool lost = o.numFramesNotDetected > (o.confirmed ? parameters.maxConfirmedTrackLifetime : parameters.maxTrackLifetime);
            bool neverShown = o.numDetectedFrames <= innerParameters.numStepsToWaitBeforeFirstShow
                && o.numFramesNotDetected > innerParameters.numStepsToTrackWithoutDetectingIfObjectHasNotBeenShown;
            if (!lost && !neverShown) trackedObjects[kept++] = o;
        }
        trackedObjects.RemoveRange(kept, trackedObjects.Count - kept);
    }

    /// <summary>
    /// Where object <paramref name="i"/> is shown: empty until confirmed or while lost for the moment;
    /// otherwise the weighted size and centre of its newest positions, rounded half to even.
    /// </summary>
    public Rect CalcTrackedObjectPositionToShow(int i)
    {
        if (i < 0 || i >= trackedObjects.Count)
        {
            Log.Error("DetectionBasedTracker::calcTrackedObjectPositionToShow: ERROR: wrong i=" + i);
            return default;
        }
        var o = trackedObjects[i];
        if (!o.confirmed || o.numDetectedFrames <= innerParameters.numStepsToWaitBeforeFirstShow) return default;
        if (o.numFramesNotDetected > innerParameters.numStepsToShowWithoutDetecting) return default;

        var positions = o.lastPositions;
        int count = positions.Count;
        if (count <= 0)
        {
            Log.Error("DetectionBasedTracker::calcTrackedObjectPositionToShow: ERROR: no positions for i=" + i);
            return default;
        }

        double w, h;
        int ks = Math.Min(count, weightsSizesSmoothing.Count);
        if (ks > 0)
        {
            double sw = 0, sh = 0, sum = 0;
            for (int j = 0; j < ks; j++)
            {
                double weight = weightsSizesSmoothing[j];
                var r = positions[count - 1 - j];
                sum += weight;
                sw += weight * r.Width;
                sh += weight * r.Height;
            }
            w = sw / sum;
            h = sh / sum;
        }
        else
        {
            w = positions[count - 1].Width;
            h = positions[count - 1].Height;
        }

        double cx, cy;
        int kp = Math.Min(count, weightsPositionsSmoothing.Count);
        if (kp > 0)
        {
            double sx = 0, sy = 0, sum = 0;
            for (int j = 0; j < kp; j++)
            {
                double weight = weightsPositionsSmoothing[j];
                var r = positions[count - 1 - j];
                sum += weight;
                sx += weight * (r.X + (r.X + r.Width)) * 0.5;
                sy += weight * (r.Y + (r.Y + r.Height)) * 0.5;
            }
            double inv = 1.0 / sum;
            cx = sx * inv;
            cy = sy * inv;
        }
        else
        {
            var r = positions[count - 1];
            cx = (r.X + (r.X + r.Width)) * 0.5;
            cy = (r.Y + (r.Y + r.Height)) * 0.5;
        }

        var shown = new Rect(
            (int)Math.Round(cx - w / 2, MidpointRounding.ToEven),
            (int)Math.Round(cy - h / 2, MidpointRounding.ToEven),
            (int)Math.Round(w, MidpointRounding.ToEven),
            (int)Math.Round(h, MidpointRounding.ToEven));
        // The smoothed size can reach past the picture's edge; nobody can cut a face out there.
        if (imageSize.Width > 0 && imageSize.Height > 0)
        {
            shown &= new Rect(0, 0, imageSize.Width, imageSize.Height);
            if (shown.Width <= 0 || shown.Height <= 0) return default;
        }
        return shown;
    }

    /// <summary>Clears <paramref name="result"/> and fills it with the shown rectangle of every object that has one, in list order.</summary>
    public void GetObjects(List<Rect> result)
    {
        result.Clear();
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var r = CalcTrackedObjectPositionToShow(i);
            if (r.Width * r.Height > 0) result.Add(r);
        }
    }

    /// <summary>The shown faces with their ids, in list order (an empty array when none is shown).</summary>
    public FaceRect[] GetFaceObjects()
    {
        int count = 0;
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var r = CalcTrackedObjectPositionToShow(i);
            if (r.Width * r.Height > 0) count++;
        }
        if (count == 0) return Array.Empty<FaceRect>();
        var faces = new FaceRect[count];
        int k = 0;
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var r = CalcTrackedObjectPositionToShow(i);
            if (r.Width * r.Height > 0) faces[k++] = new FaceRect(trackedObjects[i].id, r);
        }
        return faces;
    }
}
