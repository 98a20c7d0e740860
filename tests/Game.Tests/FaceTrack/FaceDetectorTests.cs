/*
 * Runs frame source, detector and user slots together with real OpenCV, mostly on a synthetic
 * camera whose true face positions are known. FaceTrackingRig.Build wires the three up: a camera
 * frame goes from the source to the detector, which raises OnTrackerEvent with the faces, and the
 * slots listen to that event before the tests do. A worker thread searches for faces beside this,
 * so the tests allow ranges of frames where its timing matters. The other tests cover starting and
 * stopping the worker and what happens when the camera, the video or the cascade files fail.
 */
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using LogLevel = PlaySurface.Engine.LogLevel;
using Rect = OpenCvSharp.Rect;

namespace PlaySurface.Game.Tests.FaceTrack;

/// <summary>The detector and the slots with real OpenCV on the synthetic camera.</summary>
public class FaceDetectorTests
{
    private static SyntheticScenario TwoFaces() => FaceRig.Faces(2);

    /// <summary>The actor whose true face the published rectangle is centred on, or -1.</summary>
    private static int ActorOf(Rect published, List<SyntheticFaceTruth> truth)
    {
        // A match needs the centres less than 0.3 face widths apart and a width ratio between 0.7
        // and 1.45. For a true face 100 pixels wide, that is a centre within 30 pixels and a width
        // from 71 to 144. The first actor that fits is returned.
        foreach (var t in truth)
        {
            double dx = (published.X + published.Width / 2.0) - (t.face.X + t.face.Width / 2.0);
            double dy = (published.Y + published.Height / 2.0) - (t.face.Y + t.face.Height / 2.0);
            double ratio = published.Width / (double)t.face.Width;
            if (Math.Sqrt(dx * dx + dy * dy) < 0.3 * t.face.Width && ratio > 0.7 && ratio < 1.45) return t.actor;
        }
        return -1;
    }

    /// <summary>
    /// A snapshot of one tracker event. actors runs parallel to faces, with -1 for a rectangle on
    /// no known face, and slotIds has one id per slot.
    /// </summary>
    private sealed record Seen(long frame, FaceRect[] faces, int[] actors, int[] slotIds);

    [Fact]
    public void Faces_are_found_followed_with_stable_ids_lost_and_found_again_and_fed_to_the_slots()
    {
        using var host = FaceRig.Host();
        using var scenario = TwoFaces();
        // The camera has to be there before the host steps the source, which otherwise reports
        // that no device exists.
        host.AddSynthetic(scenario);
        var (source, detector, users) = FaceTrackingRig.Build(new GameObject("faces"));
        var truth = new List<SyntheticFaceTruth>();
        var seen = new List<Seen>();
        var slotFaults = new List<string>();
        var slotOf = new Dictionary<int, int>();
        detector.OnTrackerEvent.AddListener((frame, faces) =>
        {
            long n = source.GetCameraTexture()!.frameNumber;
            scenario.GroundTruth(n, truth);
            // Everything is copied to arrays at once, because the truth list and the User objects
            // are used again for the next event.
            seen.Add(new Seen(n, faces, faces.Select(f => ActorOf(f.rect, truth)).ToArray(), users.users.Select(u => u.id).ToArray()));
            // The slots have handled this event already (they listen first). Each face has one slot, and keeps it.
            foreach (var f in faces)
            {
                var mine = users.users.Where(u => u.tracked && u.id == f.id).ToList();
                // Faults are collected and not asserted here, so that one run lists all of them by
                // frame.
                if (mine.Count != 1) { slotFaults.Add($"frame {n} face {f.id} in {mine.Count} slots"); continue; }
                int k = users.users.IndexOf(mine[0]);
                if (slotOf.TryGetValue(f.id, out int before) && before != k) slotFaults.Add($"frame {n} face {f.id} moved from slot {before} to {k}");
                slotOf[f.id] = k;
                var u = mine[0];
                // The picture must have the size of the slot's rectangle, cut to integers and to
                // the 640 by 480 frame; a face at the edge gives a smaller one.
                var crop = new Rect((int)u.rect.x, (int)u.rect.y, (int)u.rect.width, (int)u.rect.height) & new Rect(0, 0, 640, 480);
                if (u.texture is not { } tex || tex.width != crop.Width || tex.height != crop.Height) slotFaults.Add($"frame {n} slot {k} picture size");
            }
            foreach (var u in users.users)
            {
                // A slot that isn't tracked must show the placeholder: id -1 and the 150 by 150
                // patch at the origin.
                if (!u.tracked && (u.id != -1 || u.texture is not { width: 150, height: 150 } || u.rect != new PlaySurface.Engine.Rect(0, 0, 150, 150)))
                    slotFaults.Add($"frame {n} placeholder id {u.id} rect {u.rect}");
            }
        });

        // 400 frames cover the whole story: both faces present, the second away from frame 240,
        // and its return from frame 300.
        host.CameraFrames(detector, 400);

        Assert.Empty(slotFaults);
        // Every new camera frame is processed, also while the worker is busy; the worker sees only some of them.
        var frames = seen.Select(s => s.frame).ToList();
        // The frame numbers must run on without a gap from the first event, so no camera frame is
        // left out.
        Assert.Equal(Enumerable.Range((int)frames[0], frames.Count).Select(i => (long)i), frames);
        // The upper bound shows that there were fewer searches than events, so the frames between
        // them got their faces without a worker search of their own.
        Assert.InRange(detector.workerSearches, 2, seen.Count - 1);

        // Nothing is published that isn't a face.
        int strays = seen.Sum(s => s.actors.Count(a => a < 0));
        // One stray per hundred events is allowed, rounded down: 390 events allow 3.
        Assert.True(strays <= seen.Count / 100, $"{strays} published rectangles on no face");

        // Gives an index into seen, not a frame number, and -1 if the actor never appears, in
        // which case the lookup below throws.
        int FirstShown(int actor) => seen.FindIndex(s => s.actors.Contains(actor));
        // The actor must be present in the event: otherwise IndexOf gives -1 and the array access
        // fails.
        int IdOf(Seen s, int actor) => s.faces[Array.IndexOf(s.actors, actor)].id;
        foreach (int actor in new[] { 0, 1 })
        {
            int first = FirstShown(actor);
            Assert.InRange(seen[first].frame, 0, 60);
            // While both faces stay in the picture (the second leaves at frame 240) each keeps one id.
            var span = seen.Skip(first).TakeWhile(s => s.frame < 240).ToList();
            var ids = span.Where(s => s.actors.Contains(actor)).Select(s => IdOf(s, actor)).Distinct().ToList();
            Assert.Single(ids);
            // Short gaps are allowed, but the face must be there in at least 95 of 100 events.
            Assert.True(span.Count(s => s.actors.Contains(actor)) >= span.Count * 95 / 100, $"actor {actor} shown too rarely");
        }

        // The second face is away for frames 240–299: it disappears, and comes back under a new id.
        var before = seen.Last(s => s.frame < 240 && s.actors.Contains(1));
        int oldId = IdOf(before, 1);
        // The ten frames from 240 to 249 are left out, as the tracker may need a moment to drop a
        // face that has gone.
        Assert.All(seen.Where(s => s.frame is >= 250 and < 300), s => Assert.DoesNotContain(1, s.actors));
        Assert.All(seen.Where(s => s.frame is >= 250 and < 300), s => Assert.True(s.faces.Length <= 1));
        var back = seen.First(s => s.frame >= 300 && s.actors.Contains(1));
        Assert.InRange(back.frame, 300, 360);
        // A returning face isn't recognised as the old one: it gets a fresh id, and the ids rise.
        Assert.True(IdOf(back, 1) > oldId);
        Assert.Equal(IdOf(before, 0), IdOf(back, 0));

        // When one of two faces goes, its slot keeps its id and picture for a second, then shows placeholder
        // footage; the face that stays keeps its own slot throughout.
        int lost = seen.FindIndex(s => s.frame >= 240 && s.faces.Length == 1);
        int goneSlot = slotOf[oldId], stayingSlot = slotOf[IdOf(before, 0)];
        Assert.NotEqual(goneSlot, stayingSlot);
        Assert.Equal(oldId, seen[lost].slotIds[goneSlot]);
        // At 30 frames a second the hold lasts about 30 events. Checking at 25 and 35 leaves five
        // on each side for the exact frame of the loss.
        Assert.Equal(oldId, seen[lost + 25].slotIds[goneSlot]);
        Assert.Equal(-1, seen[lost + 35].slotIds[goneSlot]);
        // 40 events reach beyond the end of the hold, so freeing the other slot is shown not to
        // move this face.
        Assert.All(seen.Skip(lost).Take(40), s => Assert.Equal(IdOf(before, 0), s.slotIds[stayingSlot]));
    }

    [Fact]
    public void Debug_mode_draws_the_rectangles_into_the_frame_and_the_display_picture()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(1);
        host.AddSynthetic(scenario);
        var view = Primitives.Create(PrimitiveType.Quad, "faces");
        var (source, detector, users) = FaceTrackingRig.Build(view, detector: d => d.debug = true);
        FaceRect[] last = Array.Empty<FaceRect>();
        detector.OnTrackerEvent.AddListener((_, faces) => last = faces);
        // The picture can be checked against a rectangle just when there is one, so this waits for
        // the first event with a single face.
        Assert.True(host.CameraUntil(detector, () => last.Length == 1, 200));
        host.Step(1.0 / 30);
        var shown = detector.GetFaceObjects()[0].rect;
        var tex = users.OutputTexture!;
        // Slots, detector and the quad share one texture, so what the detector draws is what the
        // player sees.
        Assert.Same(tex, detector.texture);
        Assert.Same(tex, FaceTextures.Shown(view));
        Assert.Equal((640, 480), (tex.width, tex.height));
        // The red result frame lies on the shown rectangle's top edge (the picture is stored bottom row first).
        int x = shown.X + shown.Width / 2, y = 479 - shown.Y;
        // The point is the middle of the top edge. A rectangle at y = 100 has its top edge in
        // texture row 479 - 100 = 379.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(x, y));
    }

    [Fact]
    public void Without_debug_the_display_picture_is_the_frame_turned_for_textures()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(1);
        host.AddSynthetic(scenario);
        var (source, detector, users) = FaceTrackingRig.Build(new GameObject("faces"));
        int events = 0;
        detector.OnTrackerEvent.AddListener((_, _) => events++);
        // Waiting for a few events makes sure that the display texture has been filled.
        Assert.True(host.RunUntil(() => events > 3, 50, 1.0 / 30));
        using var frame = source.GetMat()!.Clone();
        using var flipped = new Mat();
        // FlipMode.X swaps top and bottom, which matches a texture that stores its bottom row
        // first. The comparison covers the whole picture, so nothing may be drawn on it without
        // debug.
        Cv2.Flip(frame, flipped, FlipMode.X);
        using var texMat = Mat.FromPixelData(480, 640, MatType.CV_8UC4, users.OutputTexture!.GetPixelData());
        Assert.True(FaceRig.SamePixels(flipped, texMat));
    }

    [Fact]
    public void Disposal_stops_the_worker_and_the_camera_and_stopping_right_after_starting_never_hangs()
    {
        using var host = FaceRig.Host();
        using var scenario = TwoFaces();
        // The camera must not dispose the scenario, since the using statement above does that.
        host.Cameras().AddStandIn("synthetic", () => new SyntheticCamera(scenario, ownsScenario: false));   // real-time capture thread
        var go = new GameObject("faces");
        var (source, detector, users) = FaceTrackingRig.Build(go);
        int disposed = 0;
        source.onDisposed!.AddListener(() => disposed++);
        // A real-time camera: give it real time between frames so its first frame comes before the timeout.
        Assert.True(host.StepUntil(source.IsInitialized, TimeSpan.FromSeconds(5)), "the camera never delivered");
        Assert.True(detector.isThreadRunning);
        // Fetched now, because the test still needs the camera after the object that holds the
        // source is destroyed.
        var camera = source.GetCameraTexture()!;

        // Start and stop the worker over and over; many of these stops come before the worker has begun.
        for (int i = 0; i < 50; i++)
        {
            // The detector's handlers are called directly, so the source and its camera keep
            // running and onDisposed isn't raised by the loop. Each stop has to return with the
            // worker ended, even if that worker never got to its first search.
            detector.OnFrameSourceDisposed();
            Assert.False(detector.isThreadRunning);
            detector.OnFrameSourceInitialized();
            Assert.True(detector.isThreadRunning);
        }
        // One start came from the camera and 50 from the loop. The stops are one behind until the
        // object is destroyed, which brings them to 51 as well.
        Assert.Equal(51, host.Log.Count("Thread Start", LogLevel.Info));
        Assert.Equal(50, host.Log.Count("Thread Stop", LogLevel.Info));

        GameObject.Destroy(go);
        // The object goes away during this step, so the checks have to come after it.
        host.Step();
        Assert.False(detector.isThreadRunning);
        Assert.Equal(1, disposed);
        Assert.Equal(51, host.Log.Count("Thread Stop", LogLevel.Info));
        // The capture thread runs in real time apart from the host's frames, so its end has to be
        // waited for.
        Assert.True(WebcamTexture.WaitForThreads(new[] { camera }, TimeSpan.FromSeconds(5)));
        Assert.False(camera.captureThreadAlive);
    }

    [Fact]
    public void Quitting_the_host_stops_the_worker()
    {
        using var host = FaceRig.Host();
        using var scenario = TwoFaces();
        host.AddSynthetic(scenario);
        var (_, detector, _) = FaceTrackingRig.Build(new GameObject("faces"));
        host.RunFrames(10, 1.0 / 30);
        Assert.True(detector.isThreadRunning);
        host.Quit();
        // No step follows Quit, so the worker must already have ended when Quit returns.
        Assert.False(detector.isThreadRunning);
        Assert.True(host.Log.Contains("Thread Stop"));
    }

    [Fact]
    public void Without_a_camera_the_game_goes_on_with_no_worker_and_untouched_slots()
    {
        using var host = FaceRig.Host();
        var (source, detector, users) = FaceTrackingRig.Build(new GameObject("faces"));
        host.RunFrames(30);
        // Slots and detector both hear of the same failure: the slots log it as an error, the
        // detector just as information.
        Assert.True(host.Log.Contains("OnWebcamToMatErrorOccured CAMERA_DEVICE_NOT_EXIST", LogLevel.Error));
        Assert.True(host.Log.Contains("OnFrameSourceErrorOccurred CAMERA_DEVICE_NOT_EXIST", LogLevel.Info));
        Assert.False(host.Log.Contains("Thread Start"));
        // No frame was ever processed, so the slots keep the id 0 they start with and don't turn
        // to -1.
        Assert.All(users.users, u => Assert.Equal((0, false), (u.id, u.tracked)));
        Assert.Equal(4, users.users.Count);
    }

    [Fact]
    public void A_video_file_that_cannot_be_opened_times_out()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        var path = Path.Combine(dir, "broken.mp4");
        File.WriteAllText(path, "not a video");
        using var host = FaceRig.Host();
        var name = host.Cameras().UseCameraArgument(path, WebcamClock.GameTime);
        // The limit is set to 20 frames so that the 25 below go past it.
        var (source, _, users) = FaceTrackingRig.Build(new GameObject("faces"), source: s => { s.requestedDeviceName = name; s.timeoutFrameCount = 20; });
        host.RunFrames(25);
        Assert.True(host.Log.Contains("OnWebcamToMatErrorOccured TIMEOUT", LogLevel.Error));
        Assert.False(source.IsInitialized());
        Assert.All(users.users, u => Assert.Equal(0, u.id));
    }

    [Fact]
    public void A_camera_that_stops_delivering_leaves_the_slots_as_they_are_and_the_game_running()
    {
        using var host = FaceRig.Host();
        using var baseScenario = TwoFaces();
        // It borrows the actors of the other scenario and falls silent from frame 120. The base
        // scenario must stay undisposed as long as they are in use.
        var scenario = new SyntheticScenario { actors = baseScenario.actors, silentFromFrame = 120 };
        host.AddSynthetic(scenario);
        var (source, detector, users) = FaceTrackingRig.Build(new GameObject("faces"));
        int events = 0;
        detector.OnTrackerEvent.AddListener((_, _) => events++);
        // 130 is past the silent frame, so the camera has stopped by the time the events are
        // counted.
        host.CameraFrames(detector, 130);
        int eventsAtStop = events;
        var slots = users.users.Select(u => (u.id, u.tracked, u.texture)).ToList();
        // At least one slot must hold a real face; with placeholders alone, the comparison below
        // would prove little.
        Assert.Contains(slots, s => s.id > 0);
        // This is four seconds, far longer than a slot is held without its face. The slots stay
        // tracked all the same, because a hold can run out just when a frame is processed.
        host.RunFrames(120, 1.0 / 30);
        Assert.Equal(eventsAtStop, events);
        Assert.Equal(slots, users.users.Select(u => (u.id, u.tracked, u.texture)).ToList());
        Assert.True(source.IsPlaying());
        Assert.True(host.Log.Contains("Webcam: synthetic stopped delivering frames", LogLevel.Warning));
    }

    [Fact]
    public void Missing_cascade_files_are_reported_and_no_face_is_ever_found()
    {
        using var emptyFolder = new TempFolder();
        var empty = emptyFolder.Path;
        using var host = FaceRig.Host();
        using var scenario = TwoFaces();
        host.AddSynthetic(scenario);
        // The search path names one empty folder, so both cascade files are missing.
        var (_, detector, users) = FaceTrackingRig.Build(new GameObject("faces"), detector: d => d.cascadeSearchPath = new[] { empty });
        int events = 0, faces = 0;
        detector.OnTrackerEvent.AddListener((_, f) => { events++; faces += f.Length; });
        host.RunFrames(90, 1.0 / 30);
        Assert.True(host.Log.Contains("Cascade file could not be loaded: lbpcascade_frontalface.xml", LogLevel.Error));
        Assert.True(host.Log.Contains("Cascade file could not be loaded: haarcascade_frontalface_alt.xml", LogLevel.Error));
        // Frames go on being processed without cascades: nearly every one of the 90 gives an
        // event, each with an empty list.
        Assert.True(events > 80);
        Assert.Equal(0, faces);
        Assert.Empty(detector.trackedObjects);
        // Unlike with no camera at all, frames did arrive here, so the slots moved on from 0 to
        // the placeholder id.
        Assert.All(users.users, u => Assert.Equal(-1, u.id));
    }

    /// <summary>
    /// Opens the protected DetectInRegion to the test, which can then search a window without a
    /// camera or a worker.
    /// </summary>
    private sealed class ProbeDetector : TextureAsyncFaceDetector
    {
        public void Search(Mat img, Rect r, List<Rect> found) => DetectInRegion(img, r, found);
    }

    [Fact]
    public void A_window_wholly_outside_the_picture_is_skipped_with_a_message()
    {
        using var host = FaceRig.Host();
        var probe = new GameObject("probe").AddComponent<ProbeDetector>();
        using var img = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        var found = new List<Rect>();
        // The window starts at (700, 500), beyond the 640 by 480 picture, so nothing of it is left
        // after cutting. The search must give up there, add nothing to the caller's list and log
        // why.
        probe.Search(img, new Rect(700, 500, 50, 50), found);
        Assert.Empty(found);
        Assert.True(host.Log.Contains("DetectionBasedTracker::detectInRegion: Empty intersection"));
    }
}
