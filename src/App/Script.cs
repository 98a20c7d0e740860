using System.Globalization;
using System.Numerics;

namespace PlaySurface.App;

/// <summary>
/// A script of timed input and commands, one per line, time in game seconds:
/// <c>1.0 tap X Y</c>, <c>1.0 down ID X Y</c>, <c>1.2 move ID X Y</c>, <c>1.5 up ID</c>, <c>2.0 key NAME</c>,
/// <c>3.0 screenshot PATH</c>, <c>9.0 quit</c>, <c>5.0 stall SECONDS</c> (the frame loop stands still, as if hung). Coordinates are screen pixels, origin bottom left.
/// Blank lines and lines starting with # are ignored.
/// </summary>
public static class Script
{
    public static IReadOnlyList<ScriptCommand> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("--script: cannot read '" + path + "': " + e.Message);
        }
        return Parse(lines, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static IReadOnlyList<ScriptCommand> Parse(IReadOnlyList<string> lines, string baseDir)
    {
        var list = new List<ScriptCommand>();
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = n + 1;
            UsageException Bad(string why) => new("script line " + lineNo + ": " + why + ": '" + line + "'");
            if (f.Length < 2) throw Bad("expected TIME VERB ...");
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || double.IsNaN(t))
                throw Bad("the time must be seconds ≥ 0");
            float Coord(int i)
            {
                if (i >= f.Length || !float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw Bad("expected a coordinate");
                return v;
            }
            int Id(int i)
            {
                if (i >= f.Length || !int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
                    throw Bad("expected a finger id ≥ 0");
                return v;
            }
            void Arity(int count) { if (f.Length != count) throw Bad("expected " + (count - 2) + " values after '" + f[1] + "'"); }
            var verb = f[1].ToLowerInvariant();
            switch (verb)
            {
                case "tap": Arity(4); list.Add(new(t, verb, -1, new Vector2(Coord(2), Coord(3)), "", lineNo)); break;
                case "down": Arity(5); list.Add(new(t, verb, Id(2), new Vector2(Coord(3), Coord(4)), "", lineNo)); break;
                case "move": Arity(5); list.Add(new(t, verb, Id(2), new Vector2(Coord(3), Coord(4)), "", lineNo)); break;
                case "up": Arity(3); list.Add(new(t, verb, Id(2), default, "", lineNo)); break;
                case "key": Arity(3); list.Add(new(t, verb, -1, default, f[2], lineNo)); break;
                case "screenshot":
                    if (f.Length < 3) throw Bad("expected a file path");
                    var p = string.Join(' ', f.Skip(2));
                    list.Add(new(t, verb, -1, default, Path.GetFullPath(Path.Combine(baseDir, p)), lineNo));
                    break;
                case "quit": Arity(2); list.Add(new(t, verb, -1, default, "", lineNo)); break;
                case "stall":
                    Arity(3);
                    if (!double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var stall) || !(stall >= 0 && stall <= 600))
                        throw Bad("expected seconds from 0 to 600");
                    list.Add(new(t, verb, -1, default, f[2], lineNo));
                    break;
                default: throw Bad("unknown command '" + f[1] + "'");
            }
        }
        // Stable by time, so lines with the same time keep their order.
        return list.OrderBy(c => c.Time).ToList();
    }
}
