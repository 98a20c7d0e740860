namespace PlaySurface.Engine.Platform;

/// <summary>The Linux video4linux camera list: nodes, names and order from sysfs.</summary>
public static class V4L2Devices
{
    public readonly record struct Entry(string node, WebcamDevice device);

    /// <summary>
    /// Capture nodes under <paramref name="sysfsRoot"/> ("video0", …) in number order, named by their "name"
    /// file. A camera often shows a second node for metadata; only a node whose "index" is 0 is the picture.
    /// Linux does not tell which way a camera faces, so every device reports not front-facing.
    /// </summary>
    public static List<Entry> List(string sysfsRoot)
    {
        var result = new List<(int n, Entry e)>();
        if (!Directory.Exists(sysfsRoot)) return new List<Entry>();
        foreach (var dir in Directory.EnumerateDirectories(sysfsRoot, "video*"))
        {
            var node = Path.GetFileName(dir);
            if (!int.TryParse(node.AsSpan(5), out int n)) continue;
            var indexFile = Path.Combine(dir, "index");
            if (File.Exists(indexFile) && ReadLine(indexFile) is { } idx && idx != "0") continue;
            var nameFile = Path.Combine(dir, "name");
            var name = File.Exists(nameFile) ? ReadLine(nameFile) : null;
            if (string.IsNullOrEmpty(name)) name = node;
            result.Add((n, new Entry(node, new WebcamDevice(name, false))));
        }
        result.Sort((a, b) => a.n.CompareTo(b.n));
        var list = new List<Entry>(result.Count);
        foreach (var r in result) list.Add(r.e);
        return list;
    }

    private static string? ReadLine(string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
