using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Audio;

/// <summary>A sound device the test pulls from by hand, standing in for the device's thread.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    public AudioRenderer? Renderer { get; private set; }
    public bool Closed { get; private set; }
    public string Name => "capture";

    public bool TryOpen(AudioRenderer renderer, out string error) { Renderer = renderer; error = ""; return true; }
    public void Close() => Closed = true;

    /// <summary>Renders <paramref name="frames"/> stereo frames, as the device would ask for them.</summary>
    public float[] Pull(int frames)
    {
        var buf = new float[frames * AudioRenderer.Channels];
        Renderer!.Render(buf);
        return buf;
    }
}

internal sealed class RefusingOutput : IAudioOutput
{
    public bool Throw;
    public string Name => "refusing";
    public bool TryOpen(AudioRenderer renderer, out string error)
    {
        if (Throw) throw new DllNotFoundException("libnothing.so");
        error = "no card";
        return false;
    }
    public void Close() { }
}

internal static class AudioKit
{
    public const double Dt = 1.0 / 60.0;

    /// <summary>A host with an empty scene loaded, so objects can be made directly.</summary>
    public static HeadlessHost Host() => Hosts.WithScene(() => { });

    /// <summary>A mono clip holding one value throughout: its level in the mix is its gain.</summary>
    public static AudioClip Constant(float value, int frames, int rate = 44100)
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return AudioClip.Create("dc", data, 1, rate);
    }

    /// <summary>A clip of <paramref name="seconds"/> at 44.1 kHz (content irrelevant).</summary>
    public static AudioClip Seconds(double seconds) => Constant(0.25f, (int)Math.Round(seconds * 44100));

    public static AudioSource Source(AudioClip? clip, Action<AudioSource>? configure = null, string name = "speaker")
        => new GameObject(name).AddComponent<AudioSource>(s => { s.clip = clip; configure?.Invoke(s); });
}
