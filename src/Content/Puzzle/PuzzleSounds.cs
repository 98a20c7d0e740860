using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Puzzle;

/// <summary>
/// The picture puzzle's sounds, synthesised: the countdown beeps (the last one higher), the camera's
/// shutter, a soft pop when a piece is picked up, the tick of a piece snapping home, a jingle for a solved
/// puzzle, the fanfare at the end and a light music loop.
/// </summary>
public static class PuzzleSounds
{
    public enum Cue { Beep, LastBeep, Shutter, PickUp, Tick, LevelDone, Fanfare, Music }

    private static readonly CueClips<Cue> _clips = new("puzzle", Render);

    public static AudioClip Clip(Cue cue) => _clips.Clip(cue);

    private static SynthBuffer Render(Cue cue) => cue switch
    {
        Cue.Beep => new SynthBuffer(0.25)
            .Add(Tone.Sine(Notes.Frequency("A5"), 0.16).WithEnvelope(Adsr.Percussive(0.004, 0.15)).WithVolume(0.7f))
            .Normalize(0.6f).Limit(),
        Cue.LastBeep => new SynthBuffer(0.4)
            .Add(Tone.Sine(Notes.Frequency("A6"), 0.3).WithEnvelope(Adsr.Percussive(0.004, 0.28)).WithVolume(0.7f))
            .Normalize(0.65f).Limit(),
        Cue.Shutter => new SynthBuffer(0.35)
            // A click, a short burst of noise and a second click: the camera's shutter.
            .Add(Tone.Noise(0.02, 11).WithHighPass(2000).WithEnvelope(Adsr.Percussive(0.001, 0.02)).WithVolume(0.9f))
            .Add(Tone.Noise(0.12, 12).WithLowPass(5000).WithEnvelope(Adsr.Percussive(0.002, 0.1)).WithVolume(0.5f), 0.02)
            .Add(Tone.Noise(0.03, 13).WithHighPass(1500).WithEnvelope(Adsr.Percussive(0.001, 0.03)).WithVolume(0.8f), 0.16)
            .Normalize(0.75f).Limit(),
        Cue.PickUp => new SynthBuffer(0.15)
            .Add(Tone.Sine(420, 0.08).SweepTo(760).WithEnvelope(Adsr.Percussive(0.002, 0.08)).WithVolume(0.6f))
            .Normalize(0.5f).Limit(),
        Cue.Tick => new SynthBuffer(0.3)
            .Add(Tone.Square(1320, 0.02, 0.3).WithLowPass(6000).WithEnvelope(Adsr.Percussive(0.001, 0.03)).WithVolume(0.6f))
            .Add(Instrument.Bell.ToneFor(Notes.Frequency("E6"), 0.25), 0.02, 0.5f)
            .Normalize(0.65f).Limit(),
        Cue.LevelDone => SoundKit.Arpeggio(new[] { "C5", "E5", "G5", "C6", "G5", "C6" }, 0.1, Instrument.Bell, 1.0).Normalize(0.75f).Limit(),
        Cue.Fanfare => SoundKit.Arpeggio(new[] { "G4", "C5", "E5", "G5", "C6", "E6", "G6" }, 0.12, Instrument.Lead with { Volume = 0.5f }, 1.8)
            .Add(Tone.Sine(Notes.Frequency("C4"), 1.0).WithEnvelope(Adsr.Pad).WithVolume(0.4f), 0.72)
            .Normalize(0.8f).Limit(),
        _ => new Song(112, 8)
            .Add(Instrument.Pluck with { Volume = 0.24f }, "C5 E5 G5 E5 | D5 F5 A5 F5 | E5 G5 C6 G5 | D5 G5 B5 G5", 0.5)
            .Add(Instrument.Bass with { Volume = 0.42f }, "C3:2 A2:2 | F2:2 G2:2", 1.0)
            .Add(Instrument.Bell with { Volume = 0.16f }, "G5:4 - - - A5:4 - - - E5:4 - - - G5:4 - - -", 1.0)
            .Add(Instrument.Kick with { Volume = 0.45f }, "x - - - x - - -")
            .Add(Instrument.HiHat with { Volume = 0.1f }, "- x - x - x - x")
            .Render().Normalize(0.55f).Limit(),
    };
}
