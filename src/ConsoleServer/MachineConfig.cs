using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PlaySurface.ConsoleServer;

/// <summary>
/// A machine's configuration record: the flat JSON object of texts or nulls that an installation
/// fetches at start. The keys and their order are fixed; the installation reads them by name.
/// </summary>
public sealed record MachineConfig(
    string? Brightness,
    string? ProjectorIPAddress,
    string? ProjectorPortNo,
    string? EnableKinectController,
    string? SoundVolume)
{
    public static readonly string[] Keys =
        ["brightness", "projectorIPAddress", "projectorPortNo", "enableKinectController", "sound_volume"];

    /// <summary>What the dashboard shows for each key, in key order: a label and the values it takes.</summary>
    public static readonly (string Label, string Hint)[] Fields =
    [
        ("Brightness", "a number (default 4); not applied by the installation"),
        ("Projector IP address", "an IPv4 or IPv6 address; empty: none"),
        ("Projector port", "a whole number from 1 to 65535; empty: none"),
        ("Kinect controller", "0 off, 1 on (default 0)"),
        ("Sound volume", "0 to 10, 5 is half volume (default 5)"),
    ];

    /// <summary>The record an installation falls back on when it cannot reach the server.</summary>
    public static readonly MachineConfig Default = new("4", null, null, "0", "5");

    /// <summary>Longest text an operator may store in one member.</summary>
    public const int MaxValueLength = 200;

    public string?[] Values => [Brightness, ProjectorIPAddress, ProjectorPortNo, EnableKinectController, SoundVolume];

    /// <summary>
    /// The weekly opening hours as the installation reads them (JSON text, see <see cref="Norv.OpeningHours"/>);
    /// null: no schedule, open around the clock. Sent as the member "opening_hours" only when set, so a
    /// record without one reads exactly as before.
    /// </summary>
    public string? OpeningHours { get; init; }

    /// <summary>
    /// A pending request for a picture of the installation's menu: the request's id, sent as the
    /// member "screenshot_request" while it waits for the picture; null: none asked for.
    /// </summary>
    public string? ScreenshotRequest { get; init; }

    public const string OpeningHoursKey = "opening_hours";
    public const string ScreenshotRequestKey = "screenshot_request";

    public static MachineConfig FromValues(IReadOnlyList<string?> values)
    {
        if (values.Count != Keys.Length)
            throw new ArgumentException("A machine configuration has exactly five values.", nameof(values));
        return new MachineConfig(values[0], values[1], values[2], values[3], values[4]);
    }

    /// <summary>The record as compact JSON, members in key order, nulls as the JSON literal.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            string?[] values = Values;
            for (int i = 0; i < Keys.Length; i++)
            {
                if (values[i] is { } v)
                    writer.WriteString(Keys[i], v);
                else
                    writer.WriteNull(Keys[i]);
            }
            if (OpeningHours is not null)
                writer.WriteString(OpeningHoursKey, OpeningHours);
            if (ScreenshotRequest is not null)
                writer.WriteString(ScreenshotRequestKey, ScreenshotRequest);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Checks what an operator typed. The volume must be a number from 0 to 10 because the
    /// installation turns anything else into 10 % volume; the other members must be what their
    /// names say, so a typing slip is caught here and not on the installation.
    /// </summary>
    public static string? Validate(IReadOnlyList<string?> values)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (values[i] is { Length: > MaxValueLength })
                return $"{Keys[i]} is longer than {MaxValueLength} characters.";
        }
        if (values[0] is { } brightness && !float.TryParse(brightness, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            return "Brightness: brightness must be a number.";
        if (values[1] is { } address && !System.Net.IPAddress.TryParse(address, out _))
            return "Projector IP address: projectorIPAddress must be an IP address such as 192.168.1.20.";
        if (values[2] is { } port && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535))
            return "Projector port: projectorPortNo must be a whole number from 1 to 65535.";
        if (values[3] is { } kinect && kinect is not ("0" or "1"))
            return "Kinect controller: enableKinectController must be 0 or 1.";
        if (values[4] is { } volume
            && (!float.TryParse(volume, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0 || v > 10))
        {
            return "Sound volume: sound_volume must be a number from 0 to 10.";
        }

        return null;
    }

    /// <summary>Longest opening-hours text an operator may store.</summary>
    public const int MaxOpeningHoursLength = 4000;

    /// <summary>
    /// Checks a schedule with the installation's own reader, so the dashboard refuses exactly what
    /// the installation would refuse (and keep itself open for), with the same reason.
    /// </summary>
    public static string? ValidateOpeningHours(string? schedule)
    {
        if (schedule is null)
            return null;
        if (schedule.Length > MaxOpeningHoursLength)
            return $"Opening hours: {OpeningHoursKey} is longer than {MaxOpeningHoursLength} characters.";
        Norv.OpeningHours parsed = Norv.OpeningHours.Parse(schedule);
        if (parsed.Problem is { } problem)
        {
            const string prefix = "the opening hours are not used: ";
            return "Opening hours: " + (problem.StartsWith(prefix, StringComparison.Ordinal) ? problem[prefix.Length..] : problem) + ".";
        }
        return null;
    }
}
