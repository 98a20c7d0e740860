using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content.Music;

/// <summary>
/// The notes of the music toy's sound grid. Every note is from the C major pentatonic scale (C D E G A),
/// which has no two notes a semitone apart, so any blocks sounding together make a chord. Columns climb
/// the scale from left to right; each row is one instrument an octave apart, the highest at the top:
/// bells, glass, marimba, soft bass. Every note swells in over a few milliseconds and dies away to
/// silence, so starting one again never clicks.
/// </summary>
public static class MusicSounds
{
    public const int Rows = 4;
    public const int Columns = 6;

    /// <summary>The scale across one row: C D E G A and the C above.</summary>
    public static readonly string[] ScaleSteps = { "C", "D", "E", "G", "A", "C" };

    /// <summary>The octave of the first note of each row, top row first.</summary>
    private static readonly int[] RowOctaves = { 6, 5, 4, 3 };

    /// <summary>Note name of a grid cell (row 0 at the top).</summary>
    public static string NoteName(int row, int column)
    {
        int octave = RowOctaves[row] + (column == Columns - 1 ? 1 : 0);
        return ScaleSteps[column] + octave;
    }

    /// <summary>All rows × columns notes, row-major from the top row.</summary>
    public static AudioClip[] Grid()
    {
        var clips = new AudioClip[Rows * Columns];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
                clips[c + r * Columns] = Note(r, c);
        }

        return clips;
    }

    public static AudioClip Note(int row, int column)
    {
        var name = NoteName(row, column);
        return SoundKit.Clip("music-note-" + name + "-" + row, () => Render(row, Notes.Frequency(name)).ToClip("music-" + name));
    }

    /// <summary>The note's samples, for checking how it starts and ends.</summary>
    public static SynthBuffer Render(int row, double hz)
    {
        const double length = 1.6;
        var b = new SynthBuffer(length);
        // Soft attack (8 ms) on every voice: no step at the first sample.
        switch (row)
        {
            case 0: // bells: a sine and a quiet inharmonic partial, ringing long
                b.Add(Tone.Sine(hz, 1.45).WithEnvelope(new Adsr(0.008, 1.4, 0f, 0.1)).WithVolume(0.5f));
                b.Add(Tone.Sine(hz * 2.76, 1.45).WithEnvelope(new Adsr(0.008, 0.5, 0f, 0.05)).WithVolume(0.12f));
                break;
            case 1: // glass: sine with its octave, a little vibrato
                b.Add(Tone.Sine(hz, 1.45).WithEnvelope(new Adsr(0.01, 1.2, 0f, 0.1)).WithVibrato(5, 0.05).WithVolume(0.5f));
                b.Add(Tone.Sine(hz * 2, 1.45).WithEnvelope(new Adsr(0.01, 0.6, 0f, 0.05)).WithVolume(0.15f));
                break;
            case 2: // marimba: a woody triangle with a short bright knock
                b.Add(Tone.Triangle(hz, 1.45).WithEnvelope(new Adsr(0.008, 0.9, 0f, 0.05)).WithLowPass(2500).WithVolume(0.6f));
                b.Add(Tone.Sine(hz * 4, 1.45).WithEnvelope(new Adsr(0.008, 0.08, 0f, 0.02)).WithVolume(0.12f));
                break;
            default: // soft bass: a round triangle
                b.Add(Tone.Triangle(hz, 1.45).WithEnvelope(new Adsr(0.012, 1.3, 0f, 0.1)).WithLowPass(900).WithVolume(0.8f));
                break;
        }
        // The tail ends in silence whatever the envelopes left.
        return b.Normalize(0.6f).FadeOut(0.2);
    }
}
