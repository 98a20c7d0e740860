using System.Collections.Concurrent;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content;

/// <summary>
/// The clips of a set of synthesised cues: each cue is rendered once per process, on first use, and every
/// host gets its own clip of those samples, so one host's playback never touches another's.
/// </summary>
public sealed class CueClips<TCue> where TCue : struct, Enum
{
    private readonly string _prefix;
    private readonly Func<TCue, SynthBuffer> _render;
    private readonly ConcurrentDictionary<TCue, Lazy<float[]>> _rendered = new();

    // One table per host and cue type: every cue type belongs to one set.
    private sealed class HostClips { public readonly Dictionary<TCue, AudioClip> clips = new(); }

    /// <param name="prefix">Starts every clip's name ("match2" names the right pair's clip "match2 Right").</param>
    /// <param name="render">Makes a cue's sound; called once per cue and process.</param>
    public CueClips(string prefix, Func<TCue, SynthBuffer> render)
    {
        _prefix = prefix;
        _render = render;
    }

    /// <summary>The clip of a cue for the running host.</summary>
    public AudioClip Clip(TCue cue)
    {
        var host = EngineContext.Current.ClassWide<HostClips>();
        lock (host)
        {
            if (host.clips.TryGetValue(cue, out var clip)) return clip;
            var samples = _rendered.GetOrAdd(cue, c => new Lazy<float[]>(() => _render(c).Samples)).Value;
            clip = AudioClip.Create(_prefix + " " + cue, samples);
            host.clips[cue] = clip;
            return clip;
        }
    }
}
