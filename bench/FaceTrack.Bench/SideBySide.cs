/*
 * Runs the C# detector and an external C++ program on the same raw frames and writes a Markdown
 * table comparing them. For each clip, Run records the frames to a file, lets RunCSharp and RunCpp
 * take turns on it, and passes both sets of results to Row. Both runners return the same Run
 * shape, so Measure scores them against the clip's marked boxes by one rule. The raw file must
 * outlive all rounds of its clip, and is deleted only after both rows are made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using Rect = OpenCvSharp.Rect;

namespace PlaySurface.FaceTrack.Bench;

/// <summary>Published faces of one processed frame.</summary>
public sealed record FrameFaces(int frame, double milliseconds, (int id, Rect rect)[] faces);

/// <summary>The measured run of one implementation.</summary>
public sealed record Run(string name, List<FrameFaces> frames, double seconds, long searches, double cpuSeconds);

/// <summary>
/// Plays each clip (generated from the synthetic camera's portrait, or recorded) to the C# detector and to
/// OpenCV's C++ DetectionBasedTracker at camera pace, in alternating runs, and compares cost and quality
/// against the marked boxes.
/// </summary>
public static class SideBySide
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // Gives the argument after the name, or null when the name is missing or comes last, so
        // the callers' defaults apply.
        string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        string cpp = Arg("--cpp") ?? throw new ArgumentException("--cpp PATH of the C++ benchmark is required");
        string outDir = Arg("--out") ?? Path.Combine(Path.GetTempPath(), "playsurface-facetrack-bench");
        int frames = int.Parse(Arg("--frames") ?? "240", Inv);
        int rounds = int.Parse(Arg("--rounds") ?? "1", Inv);
        string? only = Arg("--only");
        var settings = new DetectorSettings(
            int.Parse(Arg("--working-width") ?? TextureAsyncFaceDetector.DefaultWorkingWidth.ToString(Inv), Inv),
            int.Parse(Arg("--smallest-face") ?? FaceTrackingRig.DefaultSmallestFace.ToString(Inv), Inv),
            float.Parse(Arg("--idle-interval") ?? TextureAsyncFaceDetector.DefaultIdleSearchInterval.ToString(Inv), Inv),
            float.Parse(Arg("--tracking-interval") ?? TextureAsyncFaceDetector.DefaultTrackingSearchInterval.ToString(Inv), Inv));
        Directory.CreateDirectory(outDir);
        // Set on the type rather than on one detector, so it has to happen before the first run
        // and holds for all of them.
        if (Arg("--cv-threads") is { } threads) TextureAsyncFaceDetector.openCvThreads = int.Parse(threads, Inv);

        var portrait = SyntheticCamera.InstalledPortrait;
        if (!File.Exists(portrait)) { Console.Error.WriteLine("no portrait at " + portrait); return 2; }
        var clips = Arg("--clip") is { } recorded ? new List<Clip> { Clip.Recorded(recorded, frames) } : Clip.Standard(portrait, frames);
        if (only is not null) clips = clips.Where(c => c.name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();

        var haar = OpenCvDataFiles.Find(TextureAsyncFaceDetector.FullFrameCascadeFile) ?? throw new FileNotFoundException(TextureAsyncFaceDetector.FullFrameCascadeFile);
        var lbp = OpenCvDataFiles.Find(TextureAsyncFaceDetector.WindowCascadeFile) ?? throw new FileNotFoundException(TextureAsyncFaceDetector.WindowCascadeFile);

        var report = new StringBuilder();
        report.AppendLine($"{clips.Count} clip(s), {frames} frames at 30 fps each, {rounds} round(s) per side, alternating, {Environment.ProcessorCount} cores, load average {LoadAverage()}; "
            + $"OpenCvSharp {Cv2.GetVersionString()} against Debian OpenCV (C++). C#: working width {settings.workingWidth}, smallest face {settings.smallestFace} px, "
            + $"idle search every {settings.idleInterval.ToString("0.00", Inv)} s, while tracking every {settings.trackingInterval.ToString("0.00", Inv)} s, OpenCV threads {TextureAsyncFaceDetector.openCvThreads}; C++: the reference's full-size search from 0.2 × the height.");
        report.AppendLine();
        report.AppendLine("| clip | tracker | main-thread ms mean | p95 | process CPU, cores | recall | precision | id switches | short tracks (< 1 s) | centre error, px | first detection, s |");
        report.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var clip in clips)
        {
            // The name carries size and frame count, so a file left by an interrupted run is
            // reused only for a clip that matches in all three: "two faces" becomes
            // two-faces-640x480-240.rgba.
            var raw = Path.Combine(outDir, Sanitize(clip.name) + $"-{clip.width}x{clip.height}-{clip.frames}.rgba");
            if (!File.Exists(raw)) Record(clip, raw);
            var cs = new List<Run>(); var cc = new List<Run>();
            for (int r = 0; r < rounds; r++)
            {
                // Taking turns spreads slow changes in machine load over both sides instead of
                // charging them to one.
                cs.Add(RunCSharp(raw, clip, settings));
                cc.Add(RunCpp(cpp, raw, clip, haar, lbp));
            }
            report.AppendLine(Row(clip, "C#", cs));
            report.AppendLine(Row(clip, "C++ reference", cc));
            Console.Error.WriteLine("done: " + clip.name);
            // Raw frames are large: 640 × 480 × 4 bytes × 240 frames is about 295 MB, so one
            // clip's file goes before the next is recorded.
            File.Delete(raw);
            clip.Dispose();
        }
        Console.WriteLine(report);
        File.WriteAllText(Path.Combine(outDir, "side-by-side.md"), report.ToString());
        return 0;
    }

    public sealed record DetectorSettings(int workingWidth, int smallestFace, float idleInterval, float trackingInterval);

    private static string LoadAverage()
    {
        // The first field is the one-minute average. Where the file does not exist, the exception
        // is an IOException too and the report shows "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Replaces whatever is not a letter or digit, one for one, so "dim, flickering" becomes
    /// "dim--flickering".
    /// </summary>
    private static string Sanitize(string name) => new(name.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());

    private static void Record(Clip clip, string path)
    {
        using var rgba = new Mat(clip.height, clip.width, MatType.CV_8UC4);
        var buf = new byte[clip.width * clip.height * 4];
        // Written under a temporary name and moved when complete, because Run takes any file with
        // the final name as a finished recording.
        using (var f = File.Create(path + ".tmp"))
        {
            for (int i = 0; i < clip.frames; i++)
            {
                clip.render(i, rgba);
                // The Mat's rows lie back to back, four bytes a pixel, so one copy takes the whole
                // picture in the layout RecordedFrames reads.
                System.Runtime.InteropServices.Marshal.Copy(rgba.Data, buf, 0, buf.Length);
                f.Write(buf);
            }
        }
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private sealed class Scene : SceneDescription
    {
        public override string Name => "Bench";
        public override void Build() { }
    }

    /// <summary>
    /// Plays the recording in this process at the clip's pace. The source is added before the
    /// detector so that it updates first, and the listeners are attached before the first step,
    /// which raises onInitialized.
    /// </summary>
    private static Run RunCSharp(string raw, Clip clip, DetectorSettings settings)
    {
        using var host = HeadlessHost.Create(new SceneDescription[] { new Scene() });
        host.LoadScene(0);
        var go = new GameObject("faces");
        var source = go.AddComponent<RecordedFrames>(s => { s.path = raw; s.width = clip.width; s.height = clip.height; });
        var detector = go.AddComponent<TimedDetector>(d =>
        {
            d.workingWidth = settings.workingWidth;
            d.minFaceSize = settings.smallestFace;
            d.idleSearchInterval = settings.idleInterval;
            d.trackingSearchInterval = settings.trackingInterval;
        });
        source.onInitialized.AddListener(detector.OnFrameSourceInitialized);
        source.onDisposed.AddListener(detector.OnFrameSourceDisposed);
        var seen = new List<FrameFaces>(clip.frames);
        detector.OnTrackerEvent.AddListener((_, faces) =>
        {
            // Ids and rectangles are copied out as values, so the stored result does not depend on
            // the event's array later. The time stays 0 until it is filled in after the loop.
            var list = new (int, Rect)[faces.Length];
            for (int i = 0; i < faces.Length; i++) list[i] = (faces[i].id, faces[i].rect);
            seen.Add(new FrameFaces(source.frameIndex, 0, list));
        });

        var self = Process.GetCurrentProcess();
        // CPU time and clock both start before the first step, so the detector's set-up counts in
        // both, while building the host does not.
        var cpu0 = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        host.Step(1 / clip.fps);   // Start: opens the recording, the detector sets up on the first frame
        var period = TimeSpan.FromSeconds(1 / clip.fps);
        // Taken after the set-up step, so only searches made during paced playback are counted.
        int searches0 = detector.workerSearches;
        for (int f = 1; f < clip.frames; f++)
        {
            // Due times count from the start, not from the previous frame, so delays do not add
            // up. At 30 fps, if frame 1 ends at 80 ms, frame 2 (due at 67 ms) runs at once and
            // frame 3 is back on time at 100 ms.
            var due = period * f;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            host.Step(1 / clip.fps);
        }
        double secs = clock.Elapsed.TotalSeconds;
        // Process keeps the values it has read; without the refresh the second reading could
        // repeat the first.
        self.Refresh();
        // Covers all threads of this process, so the worker's searches and reading the recording
        // are included, not just the main thread.
        double cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;
        long searches = detector.workerSearches - searches0;
        var ms = detector.frameMilliseconds;
        // Joins times to results by position. This relies on the detector raising one event for
        // each update that TimedDetector timed; entries past the shorter list keep 0.
        for (int i = 0; i < seen.Count && i < ms.Count; i++) seen[i] = seen[i] with { milliseconds = ms[i] };
        return new Run("C#", seen, secs, searches, cpu);
    }

    private static Run RunCpp(string exe, string raw, Clip clip, string haar, string lbp)
    {
        // Arguments go through ArgumentList, which keeps a path with spaces in one piece.
        // Redirecting the output requires UseShellExecute to be off.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { raw, clip.width.ToString(Inv), clip.height.ToString(Inv), clip.frames.ToString(Inv), clip.fps.ToString(Inv), haar, lbp }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var seen = new List<FrameFaces>(clip.frames);
        double secs = 0, cpu = 0; long searches = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            // An "F" line holds frame, milliseconds and face count, then five numbers per face. "F
            // 12 3.5 1 7 100 80 120 120" is frame 12, 3.5 ms, one face with id 7 at (100, 80), 120
            // pixels square. An "S" line gives the totals: seconds, searches and CPU seconds from
            // its third field on. Other lines are ignored.
            var t = line.Split(' ');
            if (t[0] == "F")
            {
                int n = int.Parse(t[3], Inv);
                var faces = new (int, Rect)[n];
                for (int i = 0; i < n; i++)
                {
                    int o = 4 + i * 5;
                    faces[i] = (int.Parse(t[o], Inv), new Rect(int.Parse(t[o + 1], Inv), int.Parse(t[o + 2], Inv), int.Parse(t[o + 3], Inv), int.Parse(t[o + 4], Inv)));
                }
                seen.Add(new FrameFaces(int.Parse(t[1], Inv), double.Parse(t[2], Inv), faces));
            }
            else if (t[0] == "S") { secs = double.Parse(t[2], Inv); searches = long.Parse(t[3], Inv); cpu = double.Parse(t[4], Inv); }
        }
        p.WaitForExit();
        // A failed program stops the whole comparison, so a partial run never reaches the table.
        if (p.ExitCode != 0) throw new InvalidOperationException("C++ benchmark failed: " + p.StandardError.ReadToEnd());
        return new Run("C++", seen, secs, searches, cpu);
    }

    public sealed record Quality(double recall, double precision, int idSwitches, int shortTracks, double meanError, double firstDetection);

    // A marked face counts towards recall only when it is all in the picture: nobody can find half a face.
    private static bool Whole(Rect r, Clip clip) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= clip.width && r.Y + r.Height <= clip.height;

    /// <summary>
    /// A published face counts for a marked face when its centre is within 0.3 face widths of the true centre
    /// and its width within 0.7–1.45 of the true width; the same rule for both trackers. Id switches: a marked
    /// face shown under another id than the last time it was shown. Short tracks: ids published for less
    /// than a second in all. First detection: from the frame a face is wholly in the picture (after being
    /// away) to the first frame it is published, averaged over such arrivals.
    /// </summary>
    public static Quality Measure(Clip clip, List<FrameFaces> frames)
    {
        int markable = 0, found = 0, published = 0, matched = 0, switches = 0;
        double error = 0;
        var lastId = new Dictionary<int, int>();
        var idFrames = new Dictionary<int, int>();
        var lastPresent = new Dictionary<int, long>();   // actor → last frame it was wholly in the picture
        var pending = new Dictionary<int, long>();       // actor → frame it arrived, until it is first published
        var waits = new List<double>();
        var truth = new List<SyntheticFaceTruth>();
        foreach (var fr in frames)
        {
            clip.truth(fr.frame, truth);
            foreach (var t in truth.Where(t => Whole(t.face, clip)))
            {
                markable++;
                // Arrived: at the start, or after five frames or more away.
                if (!lastPresent.TryGetValue(t.actor, out long seenAt) || fr.frame - seenAt > 5) pending[t.actor] = fr.frame;
                // Must follow the arrival check, or the gap would always be 0. A face last whole
                // in frame 10 and next in frame 16 has a gap of 6, five frames missing, and counts
                // as arriving; in frame 15 it does not.
                lastPresent[t.actor] = fr.frame;
            }
            // Each marked face can be claimed once per frame, in the order the faces were
            // published. A second box on the same face stays unmatched and lowers precision.
            var used = new HashSet<int>();
            foreach (var (id, r) in fr.faces)
            {
                published++;
                idFrames[id] = idFrames.GetValueOrDefault(id) + 1;
                int actor = -1; double best = double.MaxValue;
                // Faces cut by the picture's edge are candidates here as well, so finding one is
                // not held against precision.
                foreach (var t in truth)
                {
                    double dx = (r.X + r.Width / 2.0) - (t.face.X + t.face.Width / 2.0);
                    double dy = (r.Y + r.Height / 2.0) - (t.face.Y + t.face.Height / 2.0);
                    double d = Math.Sqrt(dx * dx + dy * dy), ratio = r.Width / (double)t.face.Width;
                    // For a true width of 100 pixels, the centre must be less than 30 pixels away
                    // and the published width between 71 and 144. Of several candidates the
                    // nearest wins.
                    if (d < 0.3 * t.face.Width && ratio > 0.7 && ratio < 1.45 && d < best && !used.Contains(t.actor)) { best = d; actor = t.actor; }
                }
                if (actor < 0) continue;
                used.Add(actor);
                matched++;
                error += best;
                // Recall counts only whole faces in markable, so a match on a cut-off face must
                // not raise found, or recall could pass 1.
                if (truth.Any(t => t.actor == actor && Whole(t.face, clip))) found++;
                // The last id is kept while a face is away, so coming back under a new id counts
                // as a switch.
                if (lastId.TryGetValue(actor, out int last) && last != id) switches++;
                lastId[actor] = id;
                // Removing the entry makes each arrival count once: arrived in frame 120 and first
                // matched in frame 126 at 30 fps is 0.2 s. An arrival that is never matched adds
                // no wait, so it shows in recall but not in this average.
                if (pending.Remove(actor, out long arrived)) waits.Add((fr.frame - arrived) / clip.fps);
            }
        }
        // Counts the frames of an id in total, gaps and unmatched boxes included. At 30 fps an id
        // shown in 29 frames is short and one shown in 30 is not.
        int shortTracks = idFrames.Count(kv => kv.Value < clip.fps);
        // NaN marks a ratio or wait with nothing to measure, and Row prints it as a dash. The mean
        // error is 0 instead when nothing matched, so read it together with recall.
        return new Quality(markable == 0 ? double.NaN : found / (double)markable, published == 0 ? double.NaN : matched / (double)published,
            switches, shortTracks, matched == 0 ? 0 : error / matched, waits.Count == 0 ? double.NaN : waits.Average());
    }

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        // Takes the nearest rank without interpolation: for 210 values and p = 0.95, 199.5 rounds
        // up to rank 200, index 199. p must be above 0, since 0 would give index -1.
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)];
    }

    private static string Row(Clip clip, string tracker, List<Run> runs)
    {
        string F(double v, string fmt = "0.00") => double.IsNaN(v) ? "–" : v.ToString(fmt, Inv);
        // The first second is warm-up (first worker result, first tracks, the JIT for C#).
        var ms = runs.SelectMany(r => r.frames.Where(f => f.frame >= 30).Select(f => f.milliseconds)).ToList();
        // Quality is scored per run, because ids start afresh in each, and then averaged. Unlike
        // the times, it includes the first second, where first detections often fall.
        var qs = runs.Select(r => Measure(clip, r.frames)).ToList();
        // CPU seconds per second of playback, so 1.00 means one core kept busy throughout; 4 s of
        // CPU over 8 s gives 0.50.
        double cores = runs.Average(r => r.cpuSeconds / r.seconds);
        // Times are pooled over all rounds before the mean and percentile are taken. Average
        // throws on an empty list, so a clip needs results from frame 30 or later.
        return $"| {clip.name} ({clip.width} × {clip.height}) | {tracker} | {F(ms.Average(), "0.000")} | {F(Percentile(ms, 0.95), "0.000")} | {F(cores)} | "
            + $"{F(qs.Average(q => q.recall), "0.000")} | {F(qs.Average(q => q.precision), "0.000")} | {F(qs.Average(q => q.idSwitches), "0.#")} | {F(qs.Average(q => q.shortTracks), "0.#")} | "
            + $"{F(qs.Average(q => q.meanError))} | {F(qs.Average(q => q.firstDetection))} |";
    }
}
