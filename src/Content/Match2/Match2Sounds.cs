using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Match2;

/// <summary>
/// The sounds of the match-two room, synthesised: a door creaking open and shutting, a pick, a happy
/// chime for a right pair, a friendly "uh-oh" for a wrong one, the hint's sparkle, the end of the round and
/// a gentle music loop. Each is rendered once per process and every host gets its own clip of it.
/// </summary>
public static class Match2Sounds
{
    public enum Cue { DoorOpen, DoorClose, Pick, Right, Wrong, Hint, RoundEnd, Music }

    private static readonly CueClips<Cue> _clips = new("match2", Render);

    /// <summary>The clip of a cue for the running host.</summary>
    public static AudioClip Clip(Cue cue) => _clips.Clip(cue);

    private static SynthBuffer Render(Cue cue) => cue switch
    {
        Cue.DoorOpen => new SynthBuffer(0.45)
            // A soft creak rising, with a breath of air as the leaf swings.
            .Add(Tone.Saw(220, 0.32).SweepTo(420).WithVibrato(18, 0.35).WithLowPass(1400).WithEnvelope(new Adsr(0.04, 0.1, 0.6f, 0.08)).WithVolume(0.35f))
            .Add(Tone.Noise(0.35, 3).WithHighPass(900).WithLowPass(4000).WithEnvelope(new Adsr(0.08, 0.15, 0.3f, 0.1)).WithVolume(0.25f))
            .Normalize(0.6f).Limit(),
        Cue.DoorClose => new SynthBuffer(0.3)
            // A wooden knock: a falling thump and a short click.
            .Add(Tone.Sine(180, 0.12).SweepTo(70).WithEnvelope(Adsr.Percussive(0.002, 0.16)).WithVolume(0.9f))
            .Add(Tone.Noise(0.03, 5).WithHighPass(1500).WithEnvelope(Adsr.Percussive(0.001, 0.03)).WithVolume(0.4f))
            .Normalize(0.7f).Limit(),
        Cue.Pick => new SynthBuffer(0.2)
            .Add(Tone.Square(660, 0.05, 0.25).SweepTo(990).WithLowPass(5000).WithEnvelope(Adsr.Percussive(0.002, 0.12)).WithVolume(0.5f))
            .Normalize(0.6f).Limit(),
        Cue.Right => SoundKit.Arpeggio(new[] { "C5", "E5", "G5", "C6" }, 0.09, Instrument.Bell, 0.8).Normalize(0.75f).Limit(),
        Cue.Wrong => new SynthBuffer(0.7)
            // "Uh-oh": two soft falling notes, never harsh.
            .Add(Tone.Triangle(Notes.Frequency("E4"), 0.18).WithVibrato(6, 0.2).WithEnvelope(new Adsr(0.01, 0.05, 0.8f, 0.06)).WithVolume(0.7f))
            .Add(Tone.Triangle(Notes.Frequency("C4"), 0.3).SweepTo(Notes.Frequency("A3")).WithVibrato(6, 0.25).WithEnvelope(new Adsr(0.01, 0.1, 0.7f, 0.12)).WithVolume(0.7f), 0.22)
            .Normalize(0.7f).Limit(),
        Cue.Hint => Sparkle().Normalize(0.55f).Limit(),
        Cue.RoundEnd => SoundKit.Arpeggio(new[] { "G4", "C5", "E5", "G5", "E5", "G5", "C6" }, 0.11, Instrument.Lead with { Volume = 0.5f }, 1.3)
            .Add(Tone.Sine(Notes.Frequency("C4"), 0.6).WithEnvelope(Adsr.Pad).WithVolume(0.4f), 0.66)
            .Normalize(0.75f).Limit(),
        _ => Music(),
    };

    private static SynthBuffer Sparkle()
    {
        var b = new SynthBuffer(0.9);
        string[] notes = { "E6", "G6", "B6", "E7", "G6", "B6", "E7", "G7" };
        for (int i = 0; i < notes.Length; i++)
            b.Add(Tone.Sine(Notes.Frequency(notes[i]), 0.05).WithEnvelope(Adsr.Pluck(0.25)).WithVolume(0.35f + 0.05f * (i % 3)), i * 0.07);
        return b;
    }

    /// <summary>Eight bars of a light tune over a walking bass and soft drums, meant to loop.</summary>
    private static SynthBuffer Music()
    {
        var song = new Song(104, 8)
            .Add(Instrument.Lead with { Volume = 0.22f, Duty = 0.5f, LowPass = 3500 },
                "E5 G5 A5 G5 | E5 - C5 D5 | E5 G5 A5 C6 | B5:2 G5:2 | A5 G5 E5 G5 | D5 - E5 C5 | D5 E5 G5 E5 | C5:4", 1.0)
            .Add(Instrument.Bass with { Volume = 0.45f }, "C3:2 G2:2 | A2:2 E2:2 | F2:2 C3:2 | G2:2 D3:2", 1.0)
            .Add(Instrument.Pad with { Volume = 0.1f }, "C4:8 | A3:8 | F3:8 | G3:8", 0.5)
            .Add(Instrument.Kick with { Volume = 0.5f }, "x - - - x - - -")
            .Add(Instrument.HiHat with { Volume = 0.12f }, "- x - x - x - x");
        return song.Render().Normalize(0.6f).Limit();
    }
}
