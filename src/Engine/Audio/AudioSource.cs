namespace PlaySurface.Engine.Audio;

/// <summary>The game thread's view of one playing (or paused) sound.</summary>
internal struct VoiceState
{
    public AudioClip? clip;
    /// <summary>Playhead in clip frames.</summary>
    public double position;
    /// <summary>Playing or paused.</summary>
    public bool active;
    public bool paused;
    public float volumeScale;
    /// <summary>The device voice slot, or −1 while no device plays it.</summary>
    public int slot;
    public float sentGain, sentPitch;
    public bool sentLoop;
}

/// <summary>
/// Plays clips through an optional mixer group. Its state (<see cref="isPlaying"/>, <see cref="time"/>)
/// follows the host's unscaled frame clock, the same whether a sound device is open or not.
/// Disabling the source or deactivating or destroying its object stops it; with <see cref="playOnAwake"/>
/// it starts each time it becomes active.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MaxPitch = 3f;
    /// <summary>At most this many one-shots sound at once on a source; a new one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>Starts playing whenever the source becomes active (off unless set).</summary>
    public bool playOnAwake;
    public bool loop;
    /// <summary>Silences the source without stopping it: time still runs.</summary>
    public bool mute;
    /// <summary>The mixer group the source plays through; null plays it straight out.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] internal VoiceState main = new() { slot = -1 };
    [NonSerialized] internal VoiceState[]? oneShots;
    [NonSerialized] internal int oneShotCount;
    [NonSerialized] internal bool registered;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the playing clip.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (main.active) StopMain();
            main.position = 0;
            _clip = value;
        }
    }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed (and pitch) factor, 0 to <see cref="MaxPitch"/>.</summary>
    public float pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) _pitch = Math.Clamp(value, 0f, MaxPitch); }
    }

    /// <summary>True while the clip or a one-shot plays (false while paused or stopped).</summary>
    public bool isPlaying
    {
        get
        {
            if (main.active && !main.paused) return true;
            for (int i = 0; i < oneShotCount; i++) if (!oneShots![i].paused) return true;
            return false;
        }
    }

    /// <summary>
    /// Seconds into the clip. Settable while playing (jumps) or stopped (where the next <see cref="Play"/>
    /// starts); clamped into the clip. Back to 0 after <see cref="Stop"/> or when a clip plays out.
    /// </summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(main.position / _clip.frequency);
        set
        {
            if (_clip is null || !float.IsFinite(value)) return;
            main.position = Math.Clamp(value * (double)_clip.frequency, 0, _clip.samples);
            if (main.active && main.slot >= 0) Mixer.Post(VoiceCommandKind.Seek, in main);
        }
    }

    /// <summary>The playhead in sample frames.</summary>
    public int timeSamples
    {
        get => (int)main.position;
        set { if (_clip is not null) time = (float)(value / (double)_clip.frequency); }
    }

    private AudioSystem Mixer => gameObject.context.Audio;

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>
    /// Plays the clip from <see cref="time"/> (0 after a stop). On a playing source it starts the clip over;
    /// on a paused one it carries on.
    /// </summary>
    private bool _missingClipLogged;

    public void Play()
    {
        if (!CanPlay()) return;
        if (HasPaused()) { UnPause(); return; }
        if (_clip is null)
        {
            // A sound missing from a scene is said once; the scene goes on without it.
            if (!_missingClipLogged) gameObject.context.Log.Write(LogLevel.Error, "AudioSource on " + name + " has no clip to play");
            _missingClipLogged = true;
            return;
        }
        if (main.active)
        {
            main.position = 0;
            if (main.slot >= 0) Mixer.Post(VoiceCommandKind.Seek, in main);
            return;
        }
        if (main.position >= _clip.samples) main.position = 0;
        main.clip = _clip;
        main.active = true;
        main.paused = false;
        main.volumeScale = 1f;
        main.slot = -1;
        Mixer.Register(this);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay()) return;
        if (oneShotClip is null) { gameObject.context.Log.Write(LogLevel.Warning, "PlayOneShot was called with a null AudioClip on " + name); return; }
        oneShots ??= new VoiceState[4];
        if (oneShotCount == MaxOneShots) RemoveOneShot(0, stop: true);
        if (oneShotCount == oneShots.Length) Array.Resize(ref oneShots, Math.Min(oneShots.Length * 2, MaxOneShots));
        oneShots[oneShotCount++] = new VoiceState
        {
            clip = oneShotClip,
            active = true,
            volumeScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f,
            slot = -1,
        };
        Mixer.Register(this);
    }

    /// <summary>Stops the clip and every one-shot; <see cref="time"/> goes back to 0.</summary>
    public void Stop()
    {
        if (main.active) StopMain();
        main.position = 0;
        while (oneShotCount > 0) RemoveOneShot(oneShotCount - 1, stop: true);
    }

    /// <summary>Holds the clip and its one-shots where they are; <see cref="UnPause"/> or <see cref="Play"/> carries on.</summary>
    public void Pause()
    {
        SetPaused(ref main, true);
        for (int i = 0; i < oneShotCount; i++) SetPaused(ref oneShots![i], true);
    }

    public void UnPause()
    {
        SetPaused(ref main, false);
        for (int i = 0; i < oneShotCount; i++) SetPaused(ref oneShots![i], false);
    }

    private void SetPaused(ref VoiceState v, bool paused)
    {
        if (!v.active || v.paused == paused) return;
        v.paused = paused;
        if (v.slot >= 0) Mixer.Post(paused ? VoiceCommandKind.Pause : VoiceCommandKind.Resume, in v);
    }

    private bool HasPaused()
    {
        if (main.active && main.paused) return true;
        for (int i = 0; i < oneShotCount; i++) if (oneShots![i].paused) return true;
        return false;
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (IsAlive) gameObject.context.Log.Write(LogLevel.Warning, "Can not play a disabled audio source: " + name);
        return false;
    }

    private void StopMain()
    {
        Mixer.StopVoice(ref main);
        main.active = main.paused = false;
    }

    internal void RemoveOneShot(int index, bool stop)
    {
        var shots = oneShots!;
        if (stop) Mixer.StopVoice(ref shots[index]);
        Array.Copy(shots, index + 1, shots, index, oneShotCount - index - 1);
        shots[--oneShotCount] = default;
    }

    /// <summary>Stops everything without touching the device (it has gone, or been reset).</summary>
    internal void ForgetSlots()
    {
        main.slot = -1;
        for (int i = 0; i < oneShotCount; i++) oneShots![i].slot = -1;
    }

    internal bool HasVoices => main.active || oneShotCount > 0;
}
