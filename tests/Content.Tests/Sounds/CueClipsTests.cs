/*
 * Checks that CueClips caches on two levels: the samples of a cue are rendered once, while the
 * clip made from them belongs to the host whose context is current. Two hosts live side by side
 * here, and MakeCurrent decides which of them a call to Clip serves, so it has to come before the
 * call.
 */
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Sounds;

public class CueClipsTests
{
    private enum Cue { Low, High }

    [Fact]
    public void A_cue_is_rendered_once_per_process_and_each_host_keeps_its_own_clip_of_it()
    {
        var renders = new List<Cue>();
        var clips = new CueClips<Cue>("test", cue =>
        {
            // The lock keeps the record whole even if cues are rendered on different threads.
            lock (renders) renders.Add(cue);
            return new SynthBuffer(0.1).Add(Tone.Sine(cue == Cue.Low ? 220 : 880, 0.1));
        });

        using var first = HeadlessHost.Create(Array.Empty<SceneDescription>());
        first.Context.MakeCurrent();
        var low = clips.Clip(Cue.Low);
        Assert.Same(low, clips.Clip(Cue.Low));
        Assert.Equal("test Low", low.name);
        var high = clips.Clip(Cue.High);
        Assert.NotSame(low, high);

        using var second = HeadlessHost.Create(Array.Empty<SceneDescription>());
        second.Context.MakeCurrent();
        var lowThere = clips.Clip(Cue.Low);
        Assert.NotSame(low, lowThere);
        Assert.Equal(Samples(low), Samples(lowThere));
        Assert.NotEqual(Samples(low), Samples(high));
        // Low was asked for three times in two hosts but appears once.
        Assert.Equal(new[] { Cue.Low, Cue.High }, renders);
    }

    private static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.samples];
        clip.GetData(s);
        return s;
    }
}
