using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Whackamole;

/// <summary>The whack-a-mole sounds, synthesised: short, bright and friendly, nothing that startles.</summary>
public static class WhackSounds
{
    /// <summary>A creature pops up: a quick rising "bloop".</summary>
    public static AudioClip Up() => new SynthBuffer(0.22)
        .Add(Tone.Sine(320, 0.11).SweepTo(820).WithEnvelope(Adsr.Percussive(0.004, 0.16)))
        .Add(Tone.Triangle(640, 0.08).SweepTo(1500).WithEnvelope(Adsr.Percussive(0.004, 0.1)), gain: 0.35f)
        .Normalize(0.7f).Limit().ToClip("whack_up");

    /// <summary>A creature ducks back down: a soft falling slide.</summary>
    public static AudioClip Down() => new SynthBuffer(0.26)
        .Add(Tone.Triangle(700, 0.18).SweepTo(230).WithEnvelope(new Adsr(0.01, 0.12, 0.3f, 0.06)))
        .LowPass(2500).Normalize(0.5f).Limit().ToClip("whack_down");

    /// <summary>A hit: a rubbery "bonk" with a puff of air and a little squeak on top.</summary>
    public static AudioClip Hit() => new SynthBuffer(0.32)
        .Add(Tone.Square(260, 0.1, 0.35).SweepTo(95).WithEnvelope(Adsr.Percussive(0.002, 0.14)).WithLowPass(1800))
        .Add(Tone.Noise(0.05, seed: 3).WithEnvelope(Adsr.Percussive(0.001, 0.06)).WithHighPass(1500), gain: 0.5f)
        .Add(Tone.Sine(1100, 0.07).SweepTo(1700).WithEnvelope(Adsr.Percussive(0.003, 0.09)), at: 0.05, gain: 0.4f)
        .Normalize(0.85f).Limit().ToClip("whack_hit");

    /// <summary>The score goes up: two bell notes a sixth apart.</summary>
    public static AudioClip ScoreTick() => new SynthBuffer(0.35)
        .Add(Tone.Sine(Notes.Frequency("E6"), 0.02).WithEnvelope(Adsr.Pluck(0.18)))
        .Add(Tone.Sine(Notes.Frequency("C7"), 0.02).WithEnvelope(Adsr.Pluck(0.22)), at: 0.06, gain: 0.8f)
        .Normalize(0.55f).Limit().ToClip("whack_tick");

    /// <summary>The end of the round: a rising arpeggio into a held major chord.</summary>
    public static AudioClip Fanfare()
    {
        var buffer = new SynthBuffer(2.2);
        string[] run = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < run.Length; i++)
        {
            var f = Notes.Frequency(run[i]);
            buffer.Add(Tone.Square(f, 0.12, 0.25).WithEnvelope(new Adsr(0.005, 0.08, 0.6f, 0.08)).WithLowPass(5000), at: i * 0.13, gain: 0.5f);
            buffer.Add(Tone.Sine(f * 2, 0.02).WithEnvelope(Adsr.Pluck(0.3)), at: i * 0.13, gain: 0.25f);
        }
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
            buffer.Add(Tone.Square(Notes.Frequency(n), 1.0, 0.3).WithEnvelope(new Adsr(0.01, 0.3, 0.55f, 0.5)).WithVibrato(5.5, 0.08).WithLowPass(4000), at: 0.55, gain: 0.3f);
        buffer.Add(Tone.Triangle(Notes.Frequency("C3"), 1.0).WithEnvelope(new Adsr(0.01, 0.3, 0.6f, 0.5)), at: 0.55, gain: 0.6f);
        return buffer.FadeOut(0.25).Normalize(0.8f).Limit().ToClip("whack_fanfare");
    }

    /// <summary>The round's music: a bouncy four-bar loop that sits under the effects.</summary>
    public static AudioClip MusicLoop() => new Song(bpm: 124, bars: 4)
        .Add(Instrument.Pluck with { Volume = 0.22f }, "C5 - E5 G5 | A5 - G5 E5 | F5 - A5 G5 | E5 D5 C5 -", stepBeats: 1)
        .Add(Instrument.Bell with { Volume = 0.12f }, "- G5 - G5 | - A5 - A5 | - F5 - F5 | - G5 - E5", stepBeats: 1)
        .Add(Instrument.Bass with { Volume = 0.45f }, "C3 G3 A2 E3 | F2 C3 G2 G3", stepBeats: 2)
        .Add(Instrument.Kick with { Volume = 0.5f }, "x - - - x - - -", stepBeats: 0.5)
        .Add(Instrument.HiHat with { Volume = 0.12f }, "- x - x - x - x", stepBeats: 0.5)
        .ToClip("whack_music", peak: 0.6f);
}
