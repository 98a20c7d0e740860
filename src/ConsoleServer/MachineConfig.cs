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

    /// <summary>The record an installation falls back on when it cannot reach the server.</summary>
    public static readonly MachineConfig Default = new("4", null, null, "0", "5");

    /// <summary>Longest text an operator may store in one member.</summary>
    public const int MaxValueLength = 200;

    public string?[] Values => [Brightness, ProjectorIPAddress, ProjectorPortNo, EnableKinectController, SoundVolume];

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
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Checks what an operator typed. The volume must be a number from 0 to 10 because the
    /// installation turns anything else into 10 % volume; other members are free texts.
    /// </summary>
    public static string? Validate(IReadOnlyList<string?> values)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (values[i] is { Length: > MaxValueLength })
                return $"{Keys[i]} is longer than {MaxValueLength} characters.";
        }
        if (values[4] is { } volume
            && (!float.TryParse(volume, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0 || v > 10))
            return "sound_volume must be a number from 0 to 10.";
        return null;
    }
}
