/*
 * Turns the program's arguments into one object of typed settings that the startup code reads.
 * Parse walks the list once, fills the privately settable properties and returns the object;
 * FullPath and Int convert and check the values that are paths or whole numbers. A nullable
 * property left at null means its option was not given, so the caller can choose its own default,
 * as Main does for the data folder. Bad input ends in a UsageException, which Main prints to
 * standard error before returning exit code 2.
 */
using System.Globalization;

namespace PlaySurface.App;

/// <summary>The program's command line.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Three states: null when neither option was given, false for --windowed, true for
    /// --fullscreen. Parse relies on the null to tell a first mention from a contradiction.
    /// </summary>
    public bool? Fullscreen { get; private set; }
    public string? Camera { get; private set; }
    public int? TuioPort { get; private set; }
    public string? ConsoleUrl { get; private set; }
    public double? FixedDt { get; private set; }
    public DateTime? ClockStart { get; private set; }
    /// <summary>Work handed to a background worker in a frame is finished before the next frame starts.</summary>
    public bool Lockstep { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? AudioOut { get; private set; }
    /// <summary>
    /// Unlike the nullable settings, width and height carry their defaults here, so a reader can't
    /// tell a given 1920x1080 from an absent --size.
    /// </summary>
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;
    public bool ShowHelp { get; private set; }
    /// <summary>Reads a four-digit staff code from standard input, stores its hash in the operator settings and exits.</summary>
    public bool SetStaffCode { get; private set; }

    /// <summary>
    /// In a raw string the indentation of the closing quotes is cut from each line, so text moved
    /// left of them no longer compiles.
    /// </summary>
    public const string Usage = """
        usage: PlaySurface [options]

          --scene NAME            start as usual, then go straight to scene NAME (Whackamole, Match2, FaceSetup, Demo)
          --data-dir DIR          the data folder: settings, analytics, log (default $PLAYSURFACE_DATA_DIR,
                                  else $XDG_DATA_HOME/PlaySurface, else ~/.local/share/PlaySurface)
          --seed N                seed of the random source, for runs that repeat exactly
          --frames N              quit after N frames
          --screenshot FILE       save the last frame as a PNG file
          --headless              no window and no sound device (with --audio-out, the sound still goes to the file)
          --windowed              open in a window (the default), or
          --fullscreen            fill the screen; F switches between the two while running
          --size WxH              window size, 1920x1080 unless given; the picture scales to fit any size
          --camera DEVICE|FILE|synthetic
                                  the webcam by name, a looping video file, or the built-in test camera
          --tuio-port N           UDP port of the TUIO touch tracker (default 3333)
          --console-url URL       base address of the console server; "" runs with no console server
          --fixed-dt S            every frame advances game time by S seconds (for recordings and tests)
          --clock-start ISO-TIME  the wall clock starts there and runs with game time
          --lockstep              a face search handed to its worker is finished before the next frame, so a run
                                  with --fixed-dt and --seed repeats frame for frame (reference pictures)
          --script FILE           timed touches, keys, screenshots and quit (see README)
          --audio-out FILE        write the final sound mix to FILE as a WAV file (32-bit float stereo)
          --set-staff-code        read a four-digit staff code from standard input, store its hash, and exit
          --help                  this text
        """;

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier value, except that
    /// --windowed and --fullscreen refuse to be mixed. Parsing doesn't stop at --help, so an
    /// unknown option after it still throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the loop's increment then lands on the next option. Call it once per option,
            // since a second call would consume another argument.
            string Value()
            {
                // A following "--" word counts as a missing value: "--scene --headless" throws. A
                // single dash passes, so "--seed -5" gives -5, and so does an empty string, which
                // --console-url "" needs.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException(a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Value(); break;
                case "--data-dir": c.DataDir = FullPath(a, Value()); break;
                case "--seed": c.Seed = Int(a, Value(), int.MinValue); break;
                case "--frames": c.Frames = Int(a, Value(), 1); break;
                case "--screenshot": c.Screenshot = FullPath(a, Value()); break;
                case "--headless": c.Headless = true; break;
                case "--windowed" or "--fullscreen":
                    {
                        bool full = a == "--fullscreen";
                        // Repeating the same option is accepted; only the opposite one throws.
                        if (c.Fullscreen is bool said && said != full) throw new UsageException("--windowed and --fullscreen exclude each other: give one");
                        c.Fullscreen = full;
                        break;
                    }
                case "--camera": c.Camera = Value(); break;
                case "--tuio-port":
                    // Int enforces the lower bound of 0, and the next check the upper one.
                    c.TuioPort = Int(a, Value(), 0);
                    if (c.TuioPort > 65535) throw new UsageException("--tuio-port must be a port number (0-65535)");
                    break;
                case "--console-url":
                    {
                        var v = Value();
                        // empty: no console server, as an empty "consoleUrl" setting says
                        if (v.Length > 0 && (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")))
                            throw new UsageException("--console-url must be an http:// or https:// address (or \"\" for none), not '" + v + "'");
                        c.ConsoleUrl = v;
                        break;
                    }
                case "--fixed-dt":
                    {
                        var v = Value();
                        // The invariant culture keeps the point as decimal separator on machines
                        // whose locale uses a comma. 0 is refused and 1 accepted.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || dt <= 0 || dt > 1)
                            throw new UsageException("--fixed-dt must be seconds between 0 and 1, not '" + v + "'");
                        c.FixedDt = dt;
                        break;
                    }
                case "--clock-start":
                    {
                        var v = Value();
                        // A time without a zone is read as local, and one with a zone is
                        // converted: 10:59:30Z becomes 11:59:30 on a machine at UTC+1. The year is
                        // checked after that conversion.
                        if (!DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t) || t.Year < 1970 || t.Year > 9000)
                            throw new UsageException("--clock-start must be an ISO time such as 2026-12-22T10:59:30, not '" + v + "'");
                        c.ClockStart = DateTime.SpecifyKind(t, DateTimeKind.Local);
                        break;
                    }
                case "--lockstep": c.Lockstep = true; break;
                case "--script": c.ScriptPath = FullPath(a, Value()); break;
                case "--audio-out": c.AudioOut = FullPath(a, Value()); break;
                case "--size":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // "1920x" fails because its second part is empty, "1x2x3" because it has
                        // three parts. Width and height are set only once both have passed.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                            throw new UsageException("--size must be WIDTHxHEIGHT such as 1920x1080, not '" + v + "'");
                        c.Width = w; c.Height = h;
                        break;
                    }
                case "--help" or "-h": c.ShowHelp = true; break;
                case "--set-staff-code": c.SetStaffCode = true; break;
                // A stray word that no option consumed as its value ends up here too.
                default: throw new UsageException("unknown option '" + a + "' (try --help)");
            }
        }
        return c;
    }

    /// <summary>
    /// Relative paths are resolved against the working directory at parse time, so a later change
    /// of directory can't redirect them. Whether the file or folder exists isn't checked here.
    /// </summary>
    private static string FullPath(string option, string v)
    {
        try
        {
            // Thrown only to reach the catch below, so a blank path gets the same message as a
            // malformed one.
            if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("empty");
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException(option + " needs a usable path, not '" + v + "'");
        }
    }

    /// <summary>
    /// Passing int.MinValue means no lower bound, and the message then leaves the limit out. With a
    /// minimum of 1, "--frames 0" reports "--frames must be a whole number ≥ 1, not '0'"; a number
    /// too large for an int fails the same way.
    /// </summary>
    private static int Int(string option, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new UsageException(option + " must be a whole number" + (min > int.MinValue ? " ≥ " + min : "") + ", not '" + v + "'");
        return n;
    }
}
