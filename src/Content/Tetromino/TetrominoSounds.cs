/*
 * Builds the game's audio from code: each member passes SoundKit.Clip a key and a builder, and the
 * builder runs only when that clip has not been made yet. Effects mix tone layers into a
 * SynthBuffer, each with its own start time and gain, then normalise, limit and convert the sum to
 * a clip; the music is written as note patterns on a Song instead. Keys must stay distinct,
 * because two sounds under one key would share a clip. That is why Fall and Land, whose pitch
 * depends on the variant, put its number in the key.
 */
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Tetromino;

/// <summary>The shaft game's sounds, synthesised once per process: bubbly, bright and never harsh.</summary>
public static class TetrominoSounds
{
    /// <summary>
    /// Three layers make the bubble: a sine rising from 380 to 1200 Hz, a 0.03 s noise click with
    /// the lows filtered out, and a quiet triangle chirp entering at 0.04 s. The fixed noise seed
    /// keeps the click the same on every run. Normalising comes after the mix, so the gains set
    /// only the balance between layers, not the final loudness.
    /// </summary>
    public static AudioClip Pop => SoundKit.Clip("tetromino-pop", () => new SynthBuffer(0.3)
        .Add(Tone.Sine(380, 0.07).SweepTo(1200).WithEnvelope(Adsr.Percussive(0.002, 0.09)))
        .Add(Tone.Noise(0.03, seed: 5).WithEnvelope(Adsr.Percussive(0.001, 0.03)).WithHighPass(2500), gain: 0.45f)
        .Add(Tone.Triangle(1500, 0.05).SweepTo(2300).WithEnvelope(Adsr.Pluck(0.12)), at: 0.04, gain: 0.3f)
        .Normalize(0.8f).Limit().ToClip("tetromino-pop"));

    /// <summary>A touched bird: two quick squawks sliding down.</summary>
    public static AudioClip Squawk => SoundKit.Clip("tetromino-squawk", () => new SynthBuffer(0.45)
        .Add(Tone.Square(1400, 0.09, 0.3).SweepTo(800).WithVibrato(28, 1.2).WithEnvelope(new Adsr(0.004, 0.05, 0.5f, 0.04)).WithLowPass(4200))
        .Add(Tone.Square(1250, 0.12, 0.3).SweepTo(650).WithVibrato(30, 1.5).WithEnvelope(new Adsr(0.004, 0.06, 0.5f, 0.06)).WithLowPass(3800), at: 0.15, gain: 0.9f)
        .Normalize(0.6f).Limit().ToClip("tetromino-squawk"));

    /// <summary>A character too high: a soft two-note "uh-oh".</summary>
    public static AudioClip Warning => SoundKit.Clip("tetromino-warning", () => new SynthBuffer(0.7)
        .Add(Tone.Triangle(Notes.Frequency("E5"), 0.16).WithEnvelope(new Adsr(0.01, 0.08, 0.7f, 0.08)).WithVibrato(6, 0.2))
        .Add(Tone.Triangle(Notes.Frequency("C5"), 0.26).WithEnvelope(new Adsr(0.01, 0.1, 0.7f, 0.15)).WithVibrato(6, 0.2), at: 0.22)
        .Normalize(0.6f).Limit().ToClip("tetromino-warning"));

    /// <summary>A character drops out: a falling slide whistle.</summary>
    public static AudioClip Fall(int variant) => SoundKit.Clip("tetromino-fall-" + variant, () => new SynthBuffer(1.1)
        .Add(Tone.Sine(1300 + 140 * variant, 0.9).SweepTo(260 + 30 * variant, SweepCurve.Linear).WithVibrato(7, 0.3).WithEnvelope(new Adsr(0.02, 0.2, 0.8f, 0.15)))
        .Add(Tone.Triangle(650 + 70 * variant, 0.9).SweepTo(130, SweepCurve.Linear).WithEnvelope(new Adsr(0.02, 0.2, 0.6f, 0.15)), gain: 0.25f)
        .Normalize(0.55f).Limit().ToClip("tetromino-fall-" + variant));

    /// <summary>A character lands on a piece: a soft "boop".</summary>
    public static AudioClip Land(int variant) => SoundKit.Clip("tetromino-land-" + variant, () => new SynthBuffer(0.25)
        .Add(Tone.Sine(220 + 40 * variant, 0.1).SweepTo(110 + 20 * variant).WithEnvelope(Adsr.Percussive(0.003, 0.12)))
        .Add(Tone.Triangle(660 + 80 * variant, 0.04).WithEnvelope(Adsr.Pluck(0.08)), gain: 0.2f)
        .Normalize(0.5f).Limit().ToClip("tetromino-land-" + variant));

    /// <summary>One step of the start countdown.</summary>
    public static AudioClip CountdownBlip => SoundKit.Clip("tetromino-countdown", () => new SynthBuffer(0.4)
        .Add(Tone.Sine(Notes.Frequency("A5"), 0.08).WithEnvelope(Adsr.Pluck(0.3)))
        .Add(Tone.Sine(Notes.Frequency("A6"), 0.05).WithEnvelope(Adsr.Pluck(0.2)), gain: 0.3f)
        .Normalize(0.6f).Limit().ToClip("tetromino-countdown"));

    /// <summary>The countdown is over: a bright rising "go!".</summary>
    public static AudioClip Go => SoundKit.Clip("tetromino-go", () => new SynthBuffer(0.6)
        .Add(Tone.Square(Notes.Frequency("C6"), 0.3, 0.3).WithEnvelope(new Adsr(0.005, 0.1, 0.6f, 0.2)).WithLowPass(5000))
        .Add(Tone.Sine(Notes.Frequency("G6"), 0.3).WithEnvelope(Adsr.Pluck(0.4)), gain: 0.5f)
        .Normalize(0.65f).Limit().ToClip("tetromino-go"));

    /// <summary>The end of the game: a rising run into a held chord.</summary>
    public static AudioClip Fanfare => SoundKit.Clip("tetromino-fanfare", () =>
    {
        // The chord tones below start at 0.6 s and last 1.1 s, so they reach 1.7 s; the remaining
        // 0.7 s leaves room for their 0.5 s release.
        var buffer = new SynthBuffer(2.4);
        string[] run = { "G4", "C5", "E5", "G5", "C6" };
        // Notes start 0.11 s apart, at 0, 0.11, 0.22, 0.33 and 0.44 s. The last ends at about 0.55
        // s, just before the chord at 0.6 s; a sixth note or a wider step would run into it.
        for (int i = 0; i < run.Length; i++)
        {
            var f = Notes.Frequency(run[i]);
            buffer.Add(Tone.Square(f, 0.11, 0.3).WithEnvelope(new Adsr(0.005, 0.07, 0.6f, 0.07)).WithLowPass(4800), at: i * 0.11, gain: 0.45f);
            // A short plucked sine at twice the frequency, one octave up, gives each note of the
            // run a bright attack.
            buffer.Add(Tone.Sine(f * 2, 0.02).WithEnvelope(Adsr.Pluck(0.3)), at: i * 0.11, gain: 0.25f);
        }
        // The chord holds the run's last four notes together, each at a lower gain than the run's
        // because four of them sound at once.
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
            buffer.Add(Tone.Triangle(Notes.Frequency(n), 1.1).WithEnvelope(new Adsr(0.01, 0.3, 0.6f, 0.5)).WithVibrato(5.5, 0.1), at: 0.6, gain: 0.35f);
        // The bass root lies two octaves below the chord's lowest note.
        buffer.Add(Tone.Sine(Notes.Frequency("C3"), 1.1).WithEnvelope(new Adsr(0.01, 0.3, 0.6f, 0.5)), at: 0.6, gain: 0.6f);
        // The fade covers the last 0.3 s, from 2.1 s on, and comes before normalising so the peak
        // is measured on the faded mix.
        return buffer.FadeOut(0.3).Normalize(0.8f).Limit().ToClip("tetromino-fanfare");
    });

    /// <summary>The shaft's music: a light, curious loop that gets out of the way of the effects.</summary>
    public static AudioClip Music => SoundKit.Clip("tetromino-music", () => new Song(bpm: 118, bars: 4)
        .Add(Instrument.Pluck with { Volume = 0.2f }, "A4 C5 E5 C5 | G4 B4 D5 B4 | F4 A4 C5 A4 | E4 G4 B4 E5", stepBeats: 1)
        .Add(Instrument.Bell with { Volume = 0.1f }, "E6 - - - | D6 - - - | C6 - - - | B5 - G5 -", stepBeats: 1)
        .Add(Instrument.Bass with { Volume = 0.42f }, "A2 E3 G2 D3 | F2 C3 E2 B2", stepBeats: 2)
        .Add(Instrument.Kick with { Volume = 0.42f }, "x - - - x - x -", stepBeats: 0.5)
        .Add(Instrument.HiHat with { Volume = 0.1f }, "- x - x - x - x", stepBeats: 0.5)
        .ToClip("tetromino-music", peak: 0.55f));
}
