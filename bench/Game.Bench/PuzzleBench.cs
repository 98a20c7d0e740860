/*
 * Measures the puzzle through a headless host that moves only when Step is called, so each timed
 * or counted span covers a known number of frames. Run gives Build and Drag one temporary folder,
 * but each makes its own host through Host, so neither inherits the other's scene state. Build
 * feeds generated noise to the scene's engine and times the steps until its routine finishes; Drag
 * plays the dealt puzzle with simulated touches and reads the thread's allocation counter.
 */
using System.Diagnostics;
using System.Numerics;
using Norv;
using Norv.Puzzle;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.GameBench;

/// <summary>
/// The picture puzzle, headless with its real scene: building a 3 × 3 jigsaw of a 1920 × 1080 picture frame
/// by frame (total and longest frame), the piece pictures painted row by row against pixel by pixel, and
/// the bytes allocated per frame while four fingers drag four pieces.
/// </summary>
public static class PuzzleBench
{
    public static void Run(bool buildToo = true)
    {
        using var dir = new TempFolder("bench");
        if (buildToo) Build(dir.Path);
        Drag(dir.Path);
    }

    private static HeadlessHost Host(string dataDir)
    {
        // A new GUID subfolder per host keeps anything saved by the building run out of the
        // dragging run.
        var host = HeadlessHost.Create(new SceneDescription[] { new PuzzleScene() }, seed: 5, dataDir: Path.Combine(dataDir, Guid.NewGuid().ToString("N")));
        WebcamService.Of(host.Context).includeSystemDevices = false;
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static Texture2D Picture()
    {
        var t = new Texture2D(1920, 1080);
        var px = t.GetPixelData();
        // The fixed seed yields the same noise on each call, so runs paint identical pictures;
        // alpha 255 keeps them opaque.
        var rng = new Random(3);
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
        return t;
    }

    private static void Build(string dataDir)
    {
        Console.WriteLine("building a 3 x 3 puzzle of a 1920 x 1080 picture (the puzzle scene's templates; 5 builds after 2 warm-ups)");
        Console.WriteLine("run   frames   total ms   longest frame ms   per-pixel pieces ms   longest per-pixel piece ms   ratio");
        using var host = Host(dataDir);
        var engine = GameObject.FindObjectOfType<JigsawPuzzleEngine>()!;
        // Runs -2 and -1 are the warm-ups; 0 to 4 are printed as 1 to 5.
        for (int run = -2; run < 5; run++)
        {
            var picture = Picture();
            var routine = engine.StartRoutine(engine.CreatePuzzleRoutine(picture, 3, 3, 0));
            double total = 0, longest = 0;
            int frames = 0;
            var sw = new Stopwatch();
            // The routine advances inside host.Step, and each step is timed alone, so a single
            // long hitch shows up in longest as well as in total.
            while (!routine.IsFinished)
            {
                sw.Restart();
                host.Step();
                sw.Stop();
                total += sw.Elapsed.TotalMilliseconds;
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                frames++;
            }
            // The plain method paints each piece with freshly resized masks, pixel by pixel; one piece is dealt per frame.
            double plain = 0, plainLongest = 0, fast = 0;
            // Both painters work on the same finished piece, and each texture is destroyed after
            // the watch stops, so clean-up is not timed and textures don't pile up.
            foreach (var piece in engine.pieces)
            {
                sw.Restart();
                var t = PieceTexturePainter.PaintPerPixel(piece);
                sw.Stop();
                plain += sw.Elapsed.TotalMilliseconds;
                plainLongest = Math.Max(plainLongest, sw.Elapsed.TotalMilliseconds);
                Asset.Destroy(t);
                sw.Restart();
                t = PieceTexturePainter.Paint(piece);
                sw.Stop();
                fast += sw.Elapsed.TotalMilliseconds;
                Asset.Destroy(t);
            }
            if (run < 0) continue;
            Console.WriteLine($"{run + 1,3}   {frames,6}   {total,8:0.0}   {longest,16:0.00}   {plain,19:0.0}   {plainLongest,26:0.00}   {plain / fast,5:0.0} (pieces {fast:0.0} ms row by row)");
        }
    }

    private static void Drag(string dataDir)
    {
        using var host = Host(dataDir);
        var game = GameObject.FindObjectOfType<PicturePuzzleGameplayController>()!;
        var engine = game.puzzleEngine!;
        // The pattern needs a loading object that exists and is inactive, so a null one counts as
        // not dealt yet. The wait is bounded by 60 * 30 = 1,800.
        if (!host.RunUntil(() => game.state == PicturePuzzleGameplayController.State.Gameplay && engine.loadingObject is { activeSelf: false }, 60 * 30))
        {
            Console.WriteLine("the puzzle was never dealt");
            return;
        }
        // Lets the scene settle, so that leftovers of dealing don't enter the idle figure.
        for (int i = 0; i < 120; i++) host.Step();
        // The counter covers only the calling thread; allocations made on other threads don't
        // show.
        long idle0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) host.Step();
        Console.WriteLine($"puzzle on screen, no finger: {GC.GetAllocatedBytesForCurrentThread() - idle0} bytes over 300 frames");
        // Four loose pieces far from their slots, each circled by one finger.
        var pieces = engine.pieces.Where(p => Vector2.Distance(Pos(p), Slot(p)) > 250).Take(4).ToArray();
        // Taken once before the touches begin, so the fingers circle fixed points instead of
        // chasing the moving pieces.
        var centres = pieces.Select(Pos).ToArray();
        for (int f = 0; f < pieces.Length; f++) host.BeginTouch(f, centres[f]);
        int frame = 0;
        void Step()
        {
            for (int f = 0; f < pieces.Length; f++)
            {
                // Each finger runs one radian ahead of the one before; at 0.08 radians a frame, a
                // circle takes about 79 frames.
                float a = frame * 0.08f + f;
                host.MoveTouch(f, centres[f] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40);
            }
            host.Step();
            frame++;
        }
        for (int i = 0; i < 240; i++) Step();
        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Printed beside the finger count, so the reader can tell whether the bytes were really
        // measured during drags.
        int dragging = pieces.Count(p => p.drag2D!.curState == Norv.Utils.DragState.Dragging);
        Console.WriteLine($"dragging: {pieces.Length} fingers on {dragging} pieces, {frames} frames after 240 of warm-up: {bytes} bytes ({(double)bytes / frames:0.0} per frame)");
    }

    private static Vector2 Pos(JigsawPuzzlePiece p) => new(p.transform.position.X, p.transform.position.Y);
    /// <summary>
    /// A piece's slot is its parent transform, so a piece without a parent would throw here.
    /// </summary>
    private static Vector2 Slot(JigsawPuzzlePiece p) => new(p.transform.parent!.position.X, p.transform.parent.position.Y);
}
