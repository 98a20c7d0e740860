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

/// <summary>A note of a song: start and length in beats, pitch in Hz, velocity 0..1.</summary>
public readonly record struct Note(double StartBeat, double Beats, double Frequency, float Velocity = 1f);

/// <summary>How a song part sounds: the tone every note of it is made from.</summary>
public sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public Adsr Envelope { get; init; } = new(0.005, 0.1, 0.6f, 0.08);
    public float Volume { get; init; } = 0.5f;
    public float Duty { get; init; } = 0.5f;
    /// <summary>Share of a note's length that it is held before its release.</summary>
    public double Gate { get; init; } = 0.85;
    public double LowPass { get; init; }
    public double HighPass { get; init; }
    /// <summary>Semitones each note bends by (negative: down), over <see cref="PitchDropTime"/> seconds.</summary>
    public double PitchDrop { get; init; }
    public double PitchDropTime { get; init; } = 0.1;
    public double VibratoRate { get; init; }
    public double VibratoDepth { get; init; }
    /// <summary>Pitch of a drum hit ("x" in a pattern).</summary>
    public double HitFrequency { get; init; } = 440;
    public int Seed { get; init; } = 1;

    /// <summary>The tone for one note of <paramref name="seconds"/> at <paramref name="hz"/>.</summary>
    public Tone ToneFor(double hz, double seconds, float velocity = 1f, int seed = 0) => new()
    {
        Wave = Wave,
        Frequency = hz,
        Duration = seconds * Gate,
        Envelope = Envelope,
        Volume = Volume * velocity,
        Duty = Duty,
        LowPass = LowPass,
        HighPass = HighPass,
        VibratoRate = VibratoRate,
        VibratoDepth = VibratoDepth,
        EndFrequency = PitchDrop != 0 ? hz * Math.Pow(2, PitchDrop / 12) : null,
        SweepTime = PitchDrop != 0 ? PitchDropTime : null,
        Seed = Seed + seed,
    };

    public static Instrument Lead => new() { Wave = Waveform.Square, Duty = 0.25f, Volume = 0.35f, LowPass = 6000, VibratoRate = 5.5, VibratoDepth = 0.08 };
    public static Instrument Bass => new() { Wave = Waveform.Triangle, Volume = 0.6f, Envelope = new(0.005, 0.15, 0.7f, 0.05) };
    public static Instrument Pad => new() { Wave = Waveform.Saw, Volume = 0.18f, Envelope = Adsr.Pad, LowPass = 1800, Gate = 1 };
    public static Instrument Bell => new() { Wave = Waveform.Sine, Volume = 0.4f, Envelope = Adsr.Pluck(0.6), Gate = 1 };
    public static Instrument Pluck => new() { Wave = Waveform.Saw, Volume = 0.3f, Envelope = Adsr.Pluck(0.25), LowPass = 3000 };
    public static Instrument Kick => new() { Wave = Waveform.Sine, Volume = 0.9f, HitFrequency = 150, PitchDrop = -22, PitchDropTime = 0.12, Envelope = Adsr.Percussive(0.001, 0.25), Gate = 1 };
    public static Instrument Snare => new() { Wave = Waveform.Noise, Volume = 0.35f, HighPass = 1200, Envelope = Adsr.Percussive(0.001, 0.14), Gate = 1 };
    public static Instrument HiHat => new() { Wave = Waveform.Noise, Volume = 0.18f, HighPass = 7000, Envelope = Adsr.Percussive(0.001, 0.035), Gate = 1 };
}

/// <summary>
/// A music loop built from parts: a tempo, a length in bars, and for each instrument a list of notes or a
/// pattern. Release tails that run past the end wrap round to the start, so the clip loops seamlessly.
/// <code>
/// var loop = new Song(bpm: 120, bars: 4)
///     .Add(Instrument.Lead, "C5 E5 G5 E5 | F5 A5 C6 A5 | G5 B4 D5 G5 | C5:2 G4:2", stepBeats: 1)
///     .Add(Instrument.Bass, "C3:4 F3:4 G3:4 C3:4")
///     .Add(Instrument.Kick, "x - x -", stepBeats: 1)
///     .ToClip("menu_loop");
/// </code>
/// </summary>
public sealed class Song
{
    private readonly List<(Instrument instrument, Note note)> _notes = new();

    public double Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int SampleRate { get; }
    public double SecondsPerBeat => 60.0 / Bpm;
    public double TotalBeats => Bars * (double)BeatsPerBar;
    /// <summary>The loop's length in seconds.</summary>
    public double Length => TotalBeats * SecondsPerBeat;
    public int NoteCount => _notes.Count;

    public Song(double bpm, int bars, int beatsPerBar = 4, int sampleRate = AudioClip.DefaultFrequency)
    {
        if (!(bpm is >= 20 and <= 400)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "20 to 400 beats per minute");
        if (bars is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(bars));
        if (beatsPerBar is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(beatsPerBar));
        Bpm = bpm; Bars = bars; BeatsPerBar = beatsPerBar; SampleRate = sampleRate;
        if (Length > 600) throw new ArgumentOutOfRangeException(nameof(bars), "a song is at most 600 seconds long");
    }

    public Song Add(Instrument instrument, IEnumerable<Note> notes)
    {
        foreach (var n in notes)
        {
            if (n.StartBeat < 0 || n.StartBeat >= TotalBeats || !(n.Beats > 0) || !(n.Frequency >= 0)) continue;
            _notes.Add((instrument, n));
        }
        return this;
    }

    /// <summary>
    /// Adds notes written as a pattern, one step (<paramref name="stepBeats"/> beats) per word:
    /// a note name ("C5", "F#4", "Bb3") plays a note, "x" a hit at the instrument's hit pitch ("X" accented),
    /// "-" or "." rests; ":n" after a word makes it last n steps ("C4:3", "-:4"); "|" marks bars and is
    /// ignored. A pattern shorter than the song repeats until the song is full.
    /// </summary>
    public Song Add(Instrument instrument, string pattern, double stepBeats = 0.5)
    {
        if (!(stepBeats > 0)) throw new ArgumentOutOfRangeException(nameof(stepBeats));
        var parsed = Parse(pattern, instrument, out double patternBeats, stepBeats);
        if (parsed.Count == 0 || patternBeats <= 0) return this;
        for (double offset = 0; offset < TotalBeats - 1e-9; offset += patternBeats)
        {
            foreach (var n in parsed)
                if (n.StartBeat + offset < TotalBeats - 1e-9) _notes.Add((instrument, n with { StartBeat = n.StartBeat + offset }));
        }

        return this;
    }

    private static List<Note> Parse(string pattern, Instrument instrument, out double beats, double stepBeats)
    {
        var notes = new List<Note>();
        double at = 0;
        foreach (var raw in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            string word = raw;
            double steps = 1;
            int colon = word.IndexOf(':');
            if (colon >= 0)
            {
                if (!double.TryParse(word.AsSpan(colon + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out steps) || !(steps > 0) || steps > 1024)
                    throw new FormatException($"'{raw}' in the pattern has a bad length after ':'");
                word = word[..colon];
            }
            double length = steps * stepBeats;
            switch (word)
            {
                case "-" or ".": break;
                case "x": notes.Add(new Note(at, length, instrument.HitFrequency, 0.75f)); break;
                case "X": notes.Add(new Note(at, length, instrument.HitFrequency, 1f)); break;
                default:
                    if (!Notes.TryMidi(word, out int midi)) throw new FormatException($"'{raw}' in the pattern is not a note, a hit (x) or a rest (-)");
                    notes.Add(new Note(at, length, Notes.FromMidi(midi)));
                    break;
            }
            at += length;
        }
        beats = at;
        return notes;
    }

    /// <summary>Renders every note into a buffer exactly one loop long.</summary>
    public SynthBuffer Render()
    {
        var buffer = new SynthBuffer(Length, SampleRate);
        int seed = 0;
        foreach (var (instrument, n) in _notes)
        {
            var tone = instrument.ToneFor(n.Frequency, n.Beats * SecondsPerBeat, n.Velocity, seed++);
            buffer.Add(tone, n.StartBeat * SecondsPerBeat, 1f, wrap: true);
        }
        return buffer;
    }

    /// <summary>Renders, normalises to <paramref name="peak"/>, limits and makes a clip meant to loop.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f) => Render().Normalize(peak).Limit().ToClip(name);
}
