using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Norv;

/// <summary>
/// The staff panel's four-digit code, kept only as a salted PBKDF2 hash ("pbkdf2-sha256$iterations$salt$hash",
/// Base64), so a settings file that travels with a support request gives the code away to nobody.
/// </summary>
public static class StaffCode
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16, HashBytes = 32;

    /// <summary>Four digits, nothing else.</summary>
    public static bool IsValidCode(string? code) => code is { Length: 4 } && code.All(char.IsAsciiDigit);

    public static string Hash(string code)
    {
        if (!IsValidCode(code)) throw new ArgumentException("a staff code is four digits", nameof(code));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return Scheme + "$" + Iterations.ToString(CultureInfo.InvariantCulture) + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    /// <summary>Whether a text is a hash this class can check.</summary>
    public static bool IsHash(string stored) => TryRead(stored, out _, out _, out _);

    /// <summary>Whether <paramref name="code"/> is the code behind <paramref name="stored"/>; false for anything unreadable.</summary>
    public static bool Verify(string code, string stored)
    {
        if (!IsValidCode(code) || !TryRead(stored, out var iterations, out var salt, out var expected)) return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryRead(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0; salt = hash = Array.Empty<byte>();
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 10_000 || iterations > 10_000_000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        return salt.Length >= 8 && hash.Length >= 16;
    }
}
