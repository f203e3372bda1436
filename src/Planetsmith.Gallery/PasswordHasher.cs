using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Planetsmith.Gallery;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512. The stored form carries its own parameters
/// ("pbkdf2-sha512$iterations$salt$hash", base64 parts) so the cost can be raised later without breaking old hashes.
/// </summary>
internal static class PasswordHasher
{
    public const int Iterations = 210_000;
    private const string Scheme = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private static readonly Lazy<string> s_dummy = new(() => Hash("not a password of anyone"));

    public static string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations,
            HashAlgorithmName.SHA512, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password; with a null stored hash it spends the same time and fails, so unknown ids look like wrong passwords.</summary>
    public static bool Verify(string password, string? stored)
    {
        bool known = stored is not null;
        string[] parts = (stored ?? s_dummy.Value).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) ||
            iterations < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && known;
    }
}
