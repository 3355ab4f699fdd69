using System.Security.Cryptography;
using System.Text;

namespace Sumora.Backend.Security;

// Session tickets and access tokens are 256 random bits; only their SHA-256 is stored, so a
// copy of the database hands out no working credential. Passwords are salted PBKDF2-SHA-256.
internal static class Secrets
{
    public const int MaxTokenLength = 128;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool LooksLikeToken(string? token) =>
        !string.IsNullOrEmpty(token) && token.Length <= MaxTokenLength;

    public static (byte[] Hash, byte[] Salt) HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Pbkdf2(password, salt, iterations), salt);
    }

    public static bool VerifyPassword(string password, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Pbkdf2(password, salt, iterations), hash);

    public static string NewId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    private static byte[] Pbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
