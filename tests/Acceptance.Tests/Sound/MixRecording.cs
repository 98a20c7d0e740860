using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Acceptance.Tests.Sound;

/// <summary>
/// The whole game, headless on a fixed step, with its final mix written to a WAV file by <c>--audio-out</c>'s
/// output; read back, the recording answers what a listener would hear when: loudness over a stretch of time
/// and the peak. Times are game seconds from the first frame.
/// </summary>
internal sealed class MixRecording : IDisposable
{
    public const double Step = 1.0 / 60.0;
    private readonly TempFolder _data = new();
    public readonly HeadlessHost host;
    private readonly string _wav;
    private float[]? _samples;

    public MixRecording(string settings = "", int seed = 7)
    {
        _data.Write("config.xml", MachineFiles.Config());
        _data.Write("settings.json", "{ \"consoleUrl\": \"\"" + settings + " }");
        _wav = _data["mix.wav"];
        host = HeadlessHost.Create(PlaySurface.App.BuildList.Create(), seed, _data.Path);
        host.DefaultStep = Step;
        Assert.True(host.Context.Audio.TryOpenDevice(new WavFileOutput(_wav)));
        host.LoadScene(0);
    }

    public double Now => host.Context.Time.unscaledTime;

    /// <summary>Ends the run (the first reading of the recording does) and reads it (stereo, interleaved).</summary>
    public float[] Finish()
    {
        if (_samples is not null) return _samples;
        host.Quit();
        var clip = Wav.Decode(File.ReadAllBytes(_wav));
        Assert.Equal((2, AudioRenderer.SampleRate), (clip.channels, clip.frequency));
        // the file holds exactly the game time that ran, to the sample
        Assert.Equal(Math.Round(Now * AudioRenderer.SampleRate), clip.samples, 1.0);
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data);
        return _samples = data;
    }

    /// <summary>Root-mean-square level from <paramref name="from"/> to <paramref name="to"/> seconds, in dBFS.</summary>
    public double LevelDb(double from, double to)
    {
        var s = Finish();
        int a = Math.Clamp((int)(from * AudioRenderer.SampleRate) * 2, 0, s.Length), b = Math.Clamp((int)(to * AudioRenderer.SampleRate) * 2, a, s.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * (double)s[i];
        return b > a ? 10 * Math.Log10(sum / (b - a) + 1e-20) : -200;
    }

    /// <summary>The loudest sample of the whole recording, in dBFS.</summary>
    public double PeakDb()
    {
        float peak = 0;
        foreach (var x in Finish()) peak = Math.Max(peak, Math.Abs(x));
        return 20 * Math.Log10(peak + 1e-20);
    }

    public void Dispose()
    {
        if (!host.HasQuit) host.Quit();
        host.Dispose();
        _data.Dispose();
    }
}
