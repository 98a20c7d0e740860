using System.Reflection;

namespace Analytics;

/// <summary>
/// The version this build of the program tells the staff and the console server: the informational version with
/// its source revision cut to seven characters ("1.0.0+26cbdf4"), short enough for the fleet pages to keep.
/// </summary>
public static class BuildVersion
{
    private static string? _text;

    public static string Text => _text ??= Shorten(Read());

    private static string Read()
    {
        var asm = typeof(BuildVersion).Assembly;
        return asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? asm.GetName().Version?.ToString() ?? "0";
    }

    /// <summary>"1.0.0+26cbdf4f0cfd…" becomes "1.0.0+26cbdf4"; a version without a revision is kept as it is.</summary>
    public static string Shorten(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 && version.Length > plus + 8 ? version[..(plus + 8)] : version;
    }
}
