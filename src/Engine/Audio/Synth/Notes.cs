namespace PlaySurface.Engine.Audio.Synth;

/// <summary>Note names and pitches (equal temperament, A4 = 440 Hz, C4 = MIDI 60).</summary>
public static class Notes
{
    /// <summary>Hz of a MIDI note number.</summary>
    public static double FromMidi(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Hz of a note name such as "A4", "C#5" or "Bb3".</summary>
    public static double Frequency(string name) => FromMidi(Midi(name));

    /// <summary>MIDI number of a note name ("C4" is 60); throws <see cref="FormatException"/> for anything else.</summary>
    public static int Midi(string name)
    {
        if (!TryMidi(name, out int midi)) throw new FormatException($"'{name}' is not a note name (like C4, F#3 or Bb5)");
        return midi;
    }

    public static bool TryMidi(string name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(name) || name.Length > 4) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)
            || octave is < -1 or > 9)
        {
            return false;
        }

        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }
}
