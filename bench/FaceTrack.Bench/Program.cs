using BenchmarkDotNet.Running;

namespace PlaySurface.FaceTrack.Bench;

public static class Program
{
    /// <summary>"--side-by-side --cpp PATH [--frames N] [--rounds N] [--out DIR]" compares with OpenCV's C++ tracker; anything else runs BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--side-by-side")) return SideBySide.Run(args);
        if (args.Contains("--write-video")) return WriteVideo(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>"--write-video PATH [--size W H] [--frames N]": the synthetic camera's two faces as a Motion-JPEG file, to play as a camera.</summary>
    private static int WriteVideo(string[] args)
    {
        int At(string name, int k, int fallback) { int i = Array.IndexOf(args, name); return i >= 0 && i + k < args.Length ? int.Parse(args[i + k], System.Globalization.CultureInfo.InvariantCulture) : fallback; }
        string path = args[Array.IndexOf(args, "--write-video") + 1];
        int w = At("--size", 1, 640), h = At("--size", 2, 480), frames = At("--frames", 1, 90);
        using var scenario = PlaySurface.Engine.Platform.SyntheticScenario.Default(new[] { PlaySurface.Engine.Platform.SyntheticCamera.InstalledPortrait }, w, h, faces: 2);
        var cam = new PlaySurface.Engine.Platform.SyntheticCamera(scenario, ownsScenario: false);
        cam.Open(w, h, 30);
        using var writer = new OpenCvSharp.VideoWriter(path, OpenCvSharp.FourCC.MJPG, 30, new OpenCvSharp.Size(w, h));
        using var rgba = new OpenCvSharp.Mat(h, w, OpenCvSharp.MatType.CV_8UC4);
        using var bgr = new OpenCvSharp.Mat();
        for (int i = 0; i < frames; i++)
        {
            cam.ReadFrame(i, rgba);
            OpenCvSharp.Cv2.CvtColor(rgba, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
            writer.Write(bgr);
        }
        cam.Close();
        return 0;
    }
}
