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
public sealed record Run(string name, List<FrameFaces> frames, double seconds, long searches);

/// <summary>
/// Records the synthetic camera's 640 × 480 sequence once, plays it to the C# detector and to OpenCV's
/// C++ DetectionBasedTracker at camera pace, and compares cost and quality against the known face positions.
/// </summary>
public static class SideBySide
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        string cpp = Arg("--cpp") ?? throw new ArgumentException("--cpp PATH of the C++ benchmark is required");
        string outDir = Arg("--out") ?? Path.Combine(Path.GetTempPath(), "playsurface-facetrack-bench");
        int frames = int.Parse(Arg("--frames") ?? "450", Inv);
        double fps = 30;
        Directory.CreateDirectory(outDir);

        var photos = SyntheticCamera.FindPhotos(Arg("--photos") is { } p ? new[] { p } : null);
        if (photos.Count == 0) { Console.Error.WriteLine("no face photos found (data/faces beside the program)"); return 2; }
        using var scenario = SyntheticScenario.Default(photos);
        var raw = Path.Combine(outDir, $"synthetic-{scenario.width}x{scenario.height}-{frames}.rgba");
        if (!File.Exists(raw)) Record(scenario, raw, frames);

        var haar = OpenCvDataFiles.Find(TextureAsyncFaceDetector.FullFrameCascadeFile) ?? throw new FileNotFoundException(TextureAsyncFaceDetector.FullFrameCascadeFile);
        var lbp = OpenCvDataFiles.Find(TextureAsyncFaceDetector.WindowCascadeFile) ?? throw new FileNotFoundException(TextureAsyncFaceDetector.WindowCascadeFile);

        var runs = new List<Run>();
        int rounds = int.Parse(Arg("--rounds") ?? "1", Inv);
        for (int r = 0; r < rounds; r++)
        {
            runs.Add(RunCSharp(raw, scenario.width, scenario.height, frames, fps));
            runs.Add(RunCpp(cpp, raw, scenario.width, scenario.height, frames, fps, haar, lbp));
        }
        var report = Report(scenario, runs.Where(x => x.name == "C#").ToList(), runs.Where(x => x.name != "C#").ToList(), frames);
        Console.WriteLine(report);
        File.WriteAllText(Path.Combine(outDir, "side-by-side.md"), report);
        return 0;
    }

    private static void Record(SyntheticScenario scenario, string path, int frames)
    {
        var cam = new SyntheticCamera(scenario, ownsScenario: false);
        cam.Open(scenario.width, scenario.height, 30);
        using var rgba = new Mat(scenario.height, scenario.width, MatType.CV_8UC4);
        var buf = new byte[scenario.width * scenario.height * 4];
        using (var f = File.Create(path + ".tmp"))
        {
            for (int i = 0; i < frames; i++)
            {
                cam.ReadFrame(i, rgba);
                System.Runtime.InteropServices.Marshal.Copy(rgba.Data, buf, 0, buf.Length);
                f.Write(buf);
            }
        }
        File.Move(path + ".tmp", path, overwrite: true);
        cam.Close();
    }

    private sealed class Scene : SceneDescription
    {
        public override string Name => "Bench";
        public override void Build() { }
    }

    private static Run RunCSharp(string raw, int w, int h, int frames, double fps)
    {
        using var host = HeadlessHost.Create(new SceneDescription[] { new Scene() });
        host.LoadScene(0);
        var go = new GameObject("faces");
        var source = go.AddComponent<RecordedFrames>(s => { s.path = raw; s.width = w; s.height = h; });
        var detector = go.AddComponent<TimedDetector>();
        source.onInitialized.AddListener(detector.OnFrameSourceInitialized);
        source.onDisposed.AddListener(detector.OnFrameSourceDisposed);
        var seen = new List<FrameFaces>(frames);
        detector.OnTrackerEvent.AddListener((_, faces) =>
        {
            var list = new (int, Rect)[faces.Length];
            for (int i = 0; i < faces.Length; i++) list[i] = (faces[i].id, faces[i].rect);
            seen.Add(new FrameFaces(source.frameIndex, 0, list));
        });

        host.Step(1 / fps);   // Start: opens the recording, the detector sets up on the first frame
        var period = TimeSpan.FromSeconds(1 / fps);
        var clock = Stopwatch.StartNew();
        int searches0 = detector.workerSearches;
        for (int f = 1; f < frames; f++)
        {
            var due = period * f;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            host.Step(1 / fps);
        }
        double secs = clock.Elapsed.TotalSeconds;
        long searches = detector.workerSearches - searches0;
        var ms = detector.frameMilliseconds;
        for (int i = 0; i < seen.Count && i < ms.Count; i++) seen[i] = seen[i] with { milliseconds = ms[i] };
        return new Run("C#", seen, secs, searches);
    }

    private static Run RunCpp(string exe, string raw, int w, int h, int frames, double fps, string haar, string lbp)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { raw, w.ToString(Inv), h.ToString(Inv), frames.ToString(Inv), fps.ToString(Inv), haar, lbp }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var seen = new List<FrameFaces>(frames);
        double secs = 0; long searches = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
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
            else if (t[0] == "S") { secs = double.Parse(t[2], Inv); searches = long.Parse(t[3], Inv); }
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("C++ benchmark failed: " + p.StandardError.ReadToEnd());
        return new Run("OpenCV C++ DetectionBasedTracker", seen, secs, searches);
    }

    public sealed record Quality(double[] shown, int idSwitches, double meanError, int strays);

    /// <summary>
    /// A published face counts for an actor when its centre is within 0.3 face widths of the true centre and
    /// its size within 0.7–1.45 of the true size; the same rule is used for both implementations.
    /// </summary>
    public static Quality Measure(SyntheticScenario scenario, List<FrameFaces> frames)
    {
        int actors = scenario.actors.Count;
        var present = new int[actors];
        var shown = new int[actors];
        var lastId = new int?[actors];
        int switches = 0, strays = 0, matched = 0;
        double error = 0;
        var truth = new List<SyntheticFaceTruth>();
        foreach (var fr in frames)
        {
            scenario.GroundTruth(fr.frame, truth);
            foreach (var t in truth) present[t.actor]++;
            var used = new bool[actors];
            foreach (var (id, r) in fr.faces)
            {
                int actor = -1; double best = double.MaxValue;
                foreach (var t in truth)
                {
                    double dx = (r.X + r.Width / 2.0) - (t.face.X + t.face.Width / 2.0);
                    double dy = (r.Y + r.Height / 2.0) - (t.face.Y + t.face.Height / 2.0);
                    double d = Math.Sqrt(dx * dx + dy * dy), ratio = r.Width / (double)t.face.Width;
                    if (d < 0.3 * t.face.Width && ratio > 0.7 && ratio < 1.45 && d < best) { best = d; actor = t.actor; }
                }
                if (actor < 0 || used[actor]) { strays++; continue; }
                used[actor] = true;
                shown[actor]++;
                matched++;
                error += best;
                if (lastId[actor] is { } last && last != id) switches++;
                lastId[actor] = id;
            }
        }
        return new Quality(Enumerable.Range(0, actors).Select(a => present[a] == 0 ? 0 : shown[a] / (double)present[a]).ToArray(),
            switches, matched == 0 ? 0 : error / matched, strays);
    }

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)];
    }

    private static string Report(SyntheticScenario scenario, List<Run> cs, List<Run> cpp, int frames)
    {
        string F(double v, string fmt = "0.000") => v.ToString(fmt, Inv);
        (double mean, double p95, double sps, Quality q) Sum(List<Run> runs)
        {
            // The first second is warm-up on both sides (first worker result, first tracks, the JIT for C#).
            var ms = runs.SelectMany(r => r.frames.Where(f => f.frame >= 30).Select(f => f.milliseconds)).ToList();
            var qs = runs.Select(r => Measure(scenario, r.frames)).ToList();
            var shown = Enumerable.Range(0, scenario.actors.Count).Select(a => qs.Average(q => q.shown[a])).ToArray();
            return (ms.Average(), Percentile(ms, 0.95), runs.Average(r => r.searches / r.seconds),
                new Quality(shown, (int)Math.Round(qs.Average(q => q.idSwitches)), qs.Average(q => q.meanError), (int)Math.Round(qs.Average(q => q.strays))));
        }
        var a = Sum(cs); var b = Sum(cpp);
        var sb = new StringBuilder();
        sb.AppendLine($"Synthetic camera {scenario.width} x {scenario.height}, {frames} frames at 30 fps, {cs.Count} round(s) each, interleaved, {Environment.ProcessorCount} cores; OpenCvSharp {Cv2.GetVersionString()} against Debian OpenCV (C++)");
        sb.AppendLine("Main-thread time: gray conversion, histogram equalisation, hand-over, window searches, tracking, publication (C#: also the display copy); frames from 30 on.");
        sb.AppendLine();
        sb.AppendLine("| measure | C# | OpenCV C++ | C# / C++ |");
        sb.AppendLine("|---|---|---|---|");
        sb.AppendLine($"| main-thread ms per frame (mean) | {F(a.mean)} | {F(b.mean)} | {F(a.mean / b.mean, "0.00")} |");
        sb.AppendLine($"| main-thread ms per frame (95th percentile) | {F(a.p95)} | {F(b.p95)} | {F(a.p95 / b.p95, "0.00")} |");
        sb.AppendLine($"| full-frame searches per second (worker) | {F(a.sps, "0.0")} | {F(b.sps, "0.0")} | {F(a.sps / b.sps, "0.00")} |");
        for (int i = 0; i < scenario.actors.Count; i++)
            sb.AppendLine($"| share of frames face {i} ({scenario.actors[i].photo.name}) is published | {F(a.q.shown[i], "0.000")} | {F(b.q.shown[i], "0.000")} | {F(a.q.shown[i] / Math.Max(1e-9, b.q.shown[i]), "0.00")} |");
        sb.AppendLine($"| id switches (1 is the least possible: face 1 leaves and comes back) | {a.q.idSwitches} | {b.q.idSwitches} | |");
        sb.AppendLine($"| mean centre error of published faces, px | {F(a.q.meanError, "0.00")} | {F(b.q.meanError, "0.00")} | {F(a.q.meanError / Math.Max(1e-9, b.q.meanError), "0.00")} |");
        sb.AppendLine($"| published rectangles on no face | {a.q.strays} | {b.q.strays} | |");
        return sb.ToString();
    }
}
