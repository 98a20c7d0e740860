using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Race;

/// <summary>The race's sounds, synthesised: bright, bouncy and never harsh, so a hit is funny rather than scary.</summary>
public static class RaceSounds
{
    /// <summary>A coin: two quick bell notes up a fourth.</summary>
    public static AudioClip Coin => SoundKit.Clip("race-coin", () => new SynthBuffer(0.3)
        .Add(Tone.Square(Notes.Frequency("B5"), 0.06, 0.3).WithEnvelope(Adsr.Percussive(0.002, 0.07)).WithLowPass(5000))
        .Add(Tone.Square(Notes.Frequency("E6"), 0.16, 0.3).WithEnvelope(Adsr.Percussive(0.002, 0.2)).WithLowPass(5000), at: 0.06)
        .Normalize(0.5f).Limit().ToClip("race-coin"));

    /// <summary>A power-up: a sparkling rising arpeggio.</summary>
    public static AudioClip Pickup => SoundKit.Clip("race-pickup", () =>
    {
        var b = new SynthBuffer(0.6);
        string[] run = { "C5", "E5", "G5", "C6", "E6" };
        for (int i = 0; i < run.Length; i++)
            b.Add(Tone.Triangle(Notes.Frequency(run[i]), 0.08).WithEnvelope(Adsr.Pluck(0.25)), at: i * 0.06);
        return b.Normalize(0.6f).Limit().ToClip("race-pickup");
    });

    /// <summary>A jump on the springy skis: "boing".</summary>
    public static AudioClip Boing => SoundKit.Clip("race-boing", () => new SynthBuffer(0.5)
        .Add(Tone.Sine(180, 0.45).SweepTo(520).WithVibrato(14, 1.2).WithEnvelope(Adsr.Percussive(0.005, 0.45)))
        .Normalize(0.6f).Limit().ToClip("race-boing"));

    /// <summary>Bumping into a snail: a soft squelch.</summary>
    public static AudioClip Snail => SoundKit.Clip("race-snail", () => new SynthBuffer(0.4)
        .Add(Tone.Noise(0.25, 5).WithLowPass(900).WithEnvelope(Adsr.Percussive(0.01, 0.3)))
        .Add(Tone.Sine(300, 0.25).SweepTo(120).WithEnvelope(Adsr.Percussive(0.005, 0.3)), gain: 0.6f)
        .Normalize(0.6f).Limit().ToClip("race-snail"));

    /// <summary>Bumping into a donut: a rubbery "boink".</summary>
    public static AudioClip Donut => SoundKit.Clip("race-donut", () => new SynthBuffer(0.35)
        .Add(Tone.Square(220, 0.12, 0.35).SweepTo(440).WithLowPass(1600).WithEnvelope(Adsr.Percussive(0.002, 0.2)))
        .Add(Tone.Sine(880, 0.1).SweepTo(660).WithEnvelope(Adsr.Percussive(0.002, 0.12)), at: 0.08, gain: 0.4f)
        .Normalize(0.6f).Limit().ToClip("race-donut"));

    /// <summary>Tripping into a crack: a crunch of ice.</summary>
    public static AudioClip Crack => SoundKit.Clip("race-crack", () => new SynthBuffer(0.3)
        .Add(Tone.Noise(0.2, 9).WithHighPass(2000).WithEnvelope(Adsr.Percussive(0.001, 0.18)))
        .Add(Tone.Noise(0.12, 10).WithLowPass(700).WithEnvelope(Adsr.Percussive(0.001, 0.1)), gain: 0.7f)
        .Normalize(0.55f).Limit().ToClip("race-crack"));

    /// <summary>The shell cracks a little (two lives left) or a lot (one or none).</summary>
    public static AudioClip ShellCrack(bool large) => SoundKit.Clip(large ? "race-crack-large" : "race-crack-small", () =>
    {
        var b = new SynthBuffer(large ? 0.5 : 0.25);
        int snaps = large ? 4 : 2;
        for (int i = 0; i < snaps; i++)
            b.Add(Tone.Noise(0.04, 20 + i).WithHighPass(3000).WithEnvelope(Adsr.Percussive(0.001, 0.05)), at: i * 0.07, gain: 1f - i * 0.15f);
        if (large) b.Add(Tone.Sine(500, 0.3).SweepTo(200).WithEnvelope(Adsr.Percussive(0.005, 0.3)), at: 0.05, gain: 0.4f);
        return b.Normalize(large ? 0.7f : 0.5f).Limit().ToClip(large ? "race-crack-large" : "race-crack-small");
    });

    /// <summary>A runner is out: a falling "wah-wah" and a pop.</summary>
    public static AudioClip Death => SoundKit.Clip("race-death", () => new SynthBuffer(1.1)
        .Add(Tone.Square(Notes.Frequency("G4"), 0.3, 0.4).SweepTo(Notes.Frequency("E4")).WithLowPass(1400).WithEnvelope(new Adsr(0.01, 0.1, 0.7f, 0.1)))
        .Add(Tone.Square(Notes.Frequency("E4"), 0.45, 0.4).SweepTo(Notes.Frequency("C4")).WithLowPass(1200).WithVibrato(6, 0.4).WithEnvelope(new Adsr(0.01, 0.2, 0.6f, 0.2)), at: 0.32)
        .Add(Tone.Noise(0.08, 31).WithHighPass(1500).WithEnvelope(Adsr.Percussive(0.001, 0.08)), at: 0.9, gain: 0.6f)
        .Normalize(0.6f).Limit().ToClip("race-death"));

    /// <summary>Snails' squeaky screams, three voices taken in turn.</summary>
    public static AudioClip Scream(int voice) => SoundKit.Clip("race-scream-" + voice, () => new SynthBuffer(0.7)
        .Add(Tone.Triangle(700 + voice * 180, 0.55).SweepTo(1300 + voice * 220).WithVibrato(9 + voice, 1.5).WithEnvelope(new Adsr(0.02, 0.1, 0.7f, 0.2)).WithLowPass(4000))
        .Normalize(0.45f).Limit().ToClip("race-scream-" + voice));

    /// <summary>A cheerful, bouncy eight-bar race theme in G major.</summary>
    public static AudioClip Theme => SoundKit.Clip("race-theme", () => new Song(150, 8)
        .Add(Instrument.Bass, "G2 - D3 - E2 - B2 - C3 - G2 - D3 - D2 -", 1)
        .Add(Instrument.Lead with { Volume = 0.2f }, "G5 A5 B5 D6 B5 A5 G5 - | E5 G5 B5 G5 E5 D5 E5 - | C5 E5 G5 E5 C6 B5 A5 G5 | A5 B5 A5 F#5 D5 - - -", 0.5)
        .Add(Instrument.Kick with { Volume = 0.5f }, "x - x - x - x -", 0.5)
        .Add(Instrument.Snare with { Volume = 0.25f }, "- - x - - - x -", 0.5)
        .Add(Instrument.HiHat, "x x x x x x x x", 0.25)
        .ToClip("race-theme", 0.6f));
}
