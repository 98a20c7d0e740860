using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PlaySurface.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The sound device through raylib: one float stereo audio stream whose callback pulls our mix. Raylib's
/// device is one per process, and its stream callback carries no user pointer, so the renderer being
/// played is kept in a static; a second host asking for the device is told it is taken.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private static readonly object _gate = new();
    private static AudioRenderer? _playing;   // read by the audio thread
    private static RaylibAudioOutput? _owner;

    private Raylib_cs.AudioStream _stream;
    private bool _initialisedDevice;

    public string Name => "raylib";

    public bool TryOpen(AudioRenderer renderer, out string error)
    {
        lock (_gate)
        {
            if (_owner is not null) { error = "the sound device is in use by another host"; return false; }
            bool wasReady = RL.IsAudioDeviceReady();
            if (!wasReady)
            {
                RL.InitAudioDevice();
                if (!RL.IsAudioDeviceReady()) { error = "no playback device could be opened"; return false; }
                _initialisedDevice = true;
            }
            // Small stream buffers keep the delay from a tap to its sound short; the mix itself runs ahead of nothing.
            RL.SetAudioStreamBufferSizeDefault(1024);
            _stream = RL.LoadAudioStream(AudioRenderer.SampleRate, 32, AudioRenderer.Channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            if (!RL.IsAudioStreamValid(_stream))
            {
                if (_initialisedDevice) { RL.CloseAudioDevice(); _initialisedDevice = false; }
                error = "the audio stream could not be made";
                return false;
            }
            _playing = renderer;
            _owner = this;
            // Raylib's pan law scales a centred stream by 0.5·p·(3 − p²) = 0.6875 per channel (p = 0.5);
            // undo it so our already-limited mix reaches the device at unity gain.
            RL.SetAudioStreamVolume(_stream, 1f / 0.6875f);
            RL.SetAudioStreamCallback(_stream, &Fill);
            RL.PlayAudioStream(_stream);
            error = "";
            return true;
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_owner != this) return;
            _playing = null;
            // Stopping and unloading take raylib's audio lock, so no callback is running once they return.
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            if (_initialisedDevice) RL.CloseAudioDevice();
            _initialisedDevice = false;
            _owner = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        int count = (int)Math.Min(frames, (uint)(int.MaxValue / AudioRenderer.Channels)) * AudioRenderer.Channels;
        var span = new Span<float>(buffer, count);
        var renderer = Volatile.Read(ref _playing);
        if (renderer is null) span.Clear();
        else renderer.Render(span);
    }
}
