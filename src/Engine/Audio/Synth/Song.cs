namespace PlaySurface.Engine.Audio.Synth;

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
