using System.Security.Cryptography;
using System.Text;
using Oche.Server.Storage;

namespace Oche.Server.Game;

internal static class Secrets
{
    // 256 random bits in URL-safe base64: 43 characters.
    public const int GenerateIdLength = 43;
    private const string UrlSafe = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    // Public ids are read aloud in support mails: no 0/O, 1/I/L.
    private const string PublicIdAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int PublicIdLength = 10;

    public const int PasswordIterations = 100_000;

    public static string NewGenerateId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool LooksLikeGenerateId(string text) =>
        text.Length == GenerateIdLength && text.All(ch => UrlSafe.Contains(ch, StringComparison.Ordinal));

    /// <summary>An installation id as the game makes it (random hex), or any similar random text.</summary>
    public static bool LooksLikeInstallId(string text) =>
        text.Length is >= 16 and <= 64 && text.All(ch => UrlSafe.Contains(ch, StringComparison.Ordinal));

    /// <summary>The generate id is a random bearer token, so a plain SHA-256 is enough to keep it unreadable at rest.</summary>
    public static string HashGenerateId(string generateId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(generateId)));

    public static string NewPublicId() => RandomNumberGenerator.GetString(PublicIdAlphabet, PublicIdLength);

    public static PasswordHash HashPassword(string password, int iterations = PasswordIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(Convert.ToBase64String(Derive(password, salt, iterations)), Convert.ToBase64String(salt), iterations);
    }

    public static bool VerifyPassword(string password, PasswordHash stored)
    {
        var expected = Convert.FromBase64String(stored.Hash);
        var actual = Derive(password, Convert.FromBase64String(stored.Salt), stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
}
