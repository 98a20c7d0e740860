namespace PlaySurface.Engine.Audio;

internal enum VoiceCommandKind : byte { Start, Update, Seek, Pause, Resume, Stop, Release, StopAll }

/// <summary>One instruction from the game thread to the audio thread about one voice slot.</summary>
internal struct VoiceCommand
{
    public VoiceCommandKind kind;
    public int slot;
    public int generation;
    public AudioClip? clip;
    public double position;
    public float gain;
    public float pitch;
    public bool loop;
}

/// <summary>
/// The software mixer a sound device pulls from. The game thread never touches the voices: it posts
/// commands into a single-producer/single-consumer queue, and <see cref="Render"/> (on the device's thread)
/// applies them and mixes. That keeps the device playing smoothly through a slow game frame, and the game's
/// idea of a source (playing, time) independent of device latency: the same with or without a device.
/// </summary>
public sealed class AudioRenderer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    internal const int MaxVoices = 256;
    private const int QueueSize = 8192; // a power of two
    private const int RampFrames = 512;  // gain changes glide over ~12 ms so fades don't crackle
    private const int StopFadeFrames = 256;

    private readonly VoiceCommand[] _queue = new VoiceCommand[QueueSize];
    private long _head; // next index the game thread writes
    private long _tail; // next index the audio thread reads

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly int[] _active = new int[MaxVoices];
    private int _activeCount;

    private struct Voice
    {
        public float[]? data;
        public int channels, frames, rate, generation;
        public double position, step;
        public float gain, target, gainStep;
        public int rampLeft;
        public bool loop, paused, stopping, dead, inList;
    }

    internal AudioRenderer() { }

    // ---- game thread ----

    /// <summary>Queues a command; false when the queue is full (the device has stopped pulling).</summary>
    internal bool TryPost(in VoiceCommand command)
    {
        long head = _head;
        if (head - Volatile.Read(ref _tail) >= QueueSize) return false;
        _queue[head & (QueueSize - 1)] = command;
        Volatile.Write(ref _head, head + 1); // publishes the command written above
        return true;
    }

    internal int FreeQueueSpace => QueueSize - (int)(_head - Volatile.Read(ref _tail));

    // ---- audio thread ----

    /// <summary>Voices sounding now (read on the audio thread, or after it has stopped).</summary>
    internal int ActiveVoices => _activeCount;

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo floats) with the mix. Called by the device on its
    /// own thread; never throws, never allocates.
    /// </summary>
    public void Render(Span<float> output)
    {
        try
        {
            Drain();
            output.Clear();
            Mix(output);
        }
        catch
        {
            output.Clear(); // an exception must never reach native code
        }
    }

    private void Drain()
    {
        long tail = _tail;
        long head = Volatile.Read(ref _head);
        while (tail < head)
        {
            ref var c = ref _queue[tail & (QueueSize - 1)];
            Apply(in c);
            c.clip = null; // don't keep a dropped clip alive from the queue
            tail++;
        }
        Volatile.Write(ref _tail, tail);
    }

    private void Apply(in VoiceCommand c)
    {
        if (c.kind == VoiceCommandKind.StopAll)
        {
            for (int i = 0; i < _activeCount; i++) BeginStop(ref _voices[_active[i]]);
            return;
        }
        if ((uint)c.slot >= MaxVoices) return;
        ref var v = ref _voices[c.slot];
        if (c.kind == VoiceCommandKind.Start)
        {
            var clip = c.clip!;
            v.data = clip.Data;
            v.channels = clip.channels;
            v.frames = clip.samples;
            v.rate = clip.frequency;
            v.generation = c.generation;
            v.position = c.position;
            v.step = StepFor(c.pitch, clip.frequency);
            v.loop = c.loop;
            v.gain = v.target = c.gain;
            v.rampLeft = 0;
            v.paused = v.stopping = v.dead = false;
            if (!v.inList) { v.inList = true; _active[_activeCount++] = c.slot; }
            return;
        }
        if (v.generation != c.generation) return; // the slot has been given to another sound since
        if (!v.inList)
        {
            // The device can finish a clip a moment before the game's clock does; a restart then must
            // bring it back. Anything else for a finished voice has nothing left to act on.
            if (c.kind != VoiceCommandKind.Seek || v.data is null || v.stopping) return;
            v.inList = true;
            v.paused = false;
            _active[_activeCount++] = c.slot;
        }
        switch (c.kind)
        {
            case VoiceCommandKind.Update:
                if (v.stopping) break;
                v.step = StepFor(c.pitch, v.rate);
                v.loop = c.loop;
                Ramp(ref v, c.gain, RampFrames);
                break;
            case VoiceCommandKind.Seek: v.position = c.position; break;
            case VoiceCommandKind.Pause: v.paused = true; break;
            case VoiceCommandKind.Resume: v.paused = false; break;
            case VoiceCommandKind.Stop: BeginStop(ref v); break;
            case VoiceCommandKind.Release: v.loop = false; break;
        }
    }

    private static double StepFor(float pitch, double clipRate) => pitch * clipRate / SampleRate;

    private static void Ramp(ref Voice v, float to, int frames)
    {
        v.target = to;
        v.rampLeft = frames;
        v.gainStep = (to - v.gain) / frames;
    }

    private static void BeginStop(ref Voice v)
    {
        if (v.stopping) return;
        v.stopping = true;
        if (v.paused) v.dead = true; // already silent: nothing to fade
        else Ramp(ref v, 0f, StopFadeFrames);
    }

    private void Mix(Span<float> output)
    {
        int frames = output.Length / Channels;
        for (int a = _activeCount - 1; a >= 0; a--)
        {
            int slot = _active[a];
            ref var v = ref _voices[slot];
            bool ended = v.dead || (!v.paused && MixVoice(ref v, output, frames));
            if (!ended) continue;
            v.inList = false; // the clip stays referenced until the slot is reused, for a late restart
            _active[a] = _active[--_activeCount];
        }
        Limit(output);
    }

    /// <summary>The loudest the mix may get: −1 dBFS, so converters and resampling downstream never clip.</summary>
    public const float Ceiling = 0.891f;
    // About 150 ms to recover after a loud moment: quick enough not to pump, slow enough not to buzz.
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
    private float _limiterGain = 1f;

    /// <summary>
    /// A peak limiter on the summed mix: when many sounds pile up the whole mix is turned down at once, so it
    /// stays under <see cref="Ceiling"/> without the harsh edges of clipping, and comes back up smoothly.
    /// Both channels share one gain so the stereo picture stays put.
    /// </summary>
    private void Limit(Span<float> output)
    {
        float g = _limiterGain;
        for (int i = 0; i + 1 < output.Length; i += 2)
        {
            float l = output[i], r = output[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * LimiterRelease;
            if (peak * g > Ceiling) g = Ceiling / peak;
            output[i] = l * g;
            output[i + 1] = r * g;
        }
        // NaN from a broken clip must not stick in the gain
        _limiterGain = float.IsFinite(g) ? g : 1f;
    }

    /// <summary>Adds one voice into the mix with linear interpolation; true once it has finished.</summary>
    private static bool MixVoice(ref Voice v, Span<float> output, int frames)
    {
        var d = v.data!;
        int len = v.frames;
        if (len == 0) return true;
        double p = v.position, step = v.step;
        float g = v.gain;
        bool stereo = v.channels == 2;
        for (int i = 0; i < frames; i++)
        {
            if (p >= len)
            {
                if (!v.loop) { v.position = p; v.gain = g; return true; }
                p -= len * Math.Floor(p / len);
            }
            if (v.rampLeft > 0)
            {
                g += v.gainStep;
                if (--v.rampLeft == 0)
                {
                    g = v.target;
                    if (v.stopping) { v.gain = 0; return true; }
                }
            }
            int i0 = (int)p;
            int i1 = i0 + 1 < len ? i0 + 1 : (v.loop ? 0 : i0);
            float fr = (float)(p - i0);
            if (stereo)
            {
                float l0 = d[2 * i0], r0 = d[2 * i0 + 1];
                output[2 * i] += (l0 + (d[2 * i1] - l0) * fr) * g;
                output[2 * i + 1] += (r0 + (d[2 * i1 + 1] - r0) * fr) * g;
            }
            else
            {
                float s0 = d[i0];
                float s = (s0 + (d[i1] - s0) * fr) * g;
                output[2 * i] += s;
                output[2 * i + 1] += s;
            }
            p += step;
        }
        v.position = p;
        v.gain = g;
        return false;
    }
}
